using Xunit.Abstractions;

namespace Karvesh.Durability.Tests;

/// <summary>
/// The headless campaign killed with SIGKILL at random moments and started again on the same folder until it
/// reaches the final panel: no kill may leave a settings file that does not load, a half-written sector, or a start
/// that does not resume where the folder says. (tools/Karvesh.KillRun runs the same with as many kills as asked.)
/// </summary>
public sealed class KillPlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void Kills_at_random_moments_of_a_playthrough_lose_no_progress()
    {
        var seed = Environment.TickCount;
        var work = Directory.CreateTempSubdirectory("karvesh-kills-").FullName;
        try
        {
            var run = new KillRun.KillRun
            {
                GamePath = Path.Combine(AppContext.BaseDirectory, "Karvesh.dll"),
                WorkFolder = work,
                Kills = 12,
                Seed = seed,
                Say = output.WriteLine,
            };

            var report = run.Run();

            output.WriteLine($"seed={seed} {report}");
            Assert.Empty(report.Losses);
            Assert.Equal(12, report.Kills);
            Assert.True(report.Finished >= 1, "no playthrough reached the final panel");
            // Kills must have landed where the progress is written, and on starts that got far enough to resume.
            Assert.True(report.KilledAtAResult >= 1, "no kill came at a sector's result");
            Assert.True(report.ResumesChecked >= 3, $"only {report.ResumesChecked} starts got far enough to check where they resumed");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
