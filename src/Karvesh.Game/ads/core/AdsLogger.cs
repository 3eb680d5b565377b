/*
 * Filters ad messages by a level fixed at construction and hands those that pass to the engine log
 * under one prefix. ShouldLog lets a message through when the configured level is at least the
 * message's own; Error skips that test.
 */
using Karvesh.Engine.Diagnostics;

namespace Karvesh.Game.Ads.Core;

/// <summary>The ad stack's levelled log writer: every line starts "[Corvane] ".</summary>
public sealed class AdsLogger
{
    public const string Prefix = "[Corvane] ";

    private readonly ILog log;
    private readonly AdsLogLevel logLevel;

    public AdsLogger(ILog log, AdsLogLevel logLevel)
    {
        this.log = log;
        this.logLevel = logLevel;
    }

    public AdsLogLevel LogLevel => logLevel;

    public bool ShouldLog(AdsLogLevel minimum) => logLevel >= minimum;

    public void Verbose(string message)
    {
        if (ShouldLog(AdsLogLevel.Verbose)) log.Info(Prefix + message);
    }

    public void Info(string message)
    {
        // Info shares Verbose's threshold, so at Warning, the default in AdsSettings, these lines
        // are dropped.
        if (ShouldLog(AdsLogLevel.Verbose)) log.Info(Prefix + message);
    }

    public void Warn(string message)
    {
        if (ShouldLog(AdsLogLevel.Warning)) log.Warning(Prefix + message);
    }

    public void Error(string message) => log.Error(Prefix + message);
}
