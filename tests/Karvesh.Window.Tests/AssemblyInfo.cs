// The display fixture sets DISPLAY for native code with setenv, which is not safe while other threads read the
// environment: nothing else runs in this assembly while it does.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
