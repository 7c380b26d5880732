/*
 * Checks how quality levels are set, announced and reset, and how the application's version text
 * is taken from an assembly. The level is engine state shared by all callers, so the test listens
 * to its change event and reads the log to see what each call did.
 */
using Platform.Device;
using Platform.Diagnostics;
using Platform.Runtime;

namespace Platform.Tests.Device;

public sealed class QualityAndApplicationTests : EngineTest
{
    [Fact]
    public void Quality_levels_clamp_announce_changes_and_reset()
    {
        var seen = new List<int>();
        QualitySettings.Changed += seen.Add;

        // Setting 0 twice announces one change. 9 lies past the last index, so it becomes 2 and
        // leaves one log line: the announced levels are 0, 2.
        QualitySettings.SetQualityLevel(0);
        QualitySettings.SetQualityLevel(0);
        QualitySettings.SetQualityLevel(9);

        Assert.Equal(["Low", "Medium", "High"], QualitySettings.names);
        Assert.Equal([0, 2], seen);
        Assert.Equal("High", QualitySettings.GetQualityLevelName());
        Assert.Contains("Quality level 9", Assert.Single(Log.History));

        QualitySettings.SetQualityLevel(1);
        Engine.Reset();
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
    }

    [Theory]
    [InlineData("1.0.0", "1.0.0")]
    [InlineData("1.0.0+3a58638f00d", "1.0.0")]
    [InlineData("2.1.0-beta.2+sha.1", "2.1.0-beta.2")]
    public void The_version_drops_the_source_revision(string informational, string expected)
        => Assert.Equal(expected, Application.WithoutRevision(informational));

    [Fact]
    public void The_version_comes_from_an_assembly()
    {
        Assert.Equal("1.0.0", Application.VersionOf(typeof(QualityAndApplicationTests).Assembly));
        // Without an assembly the version falls back to 0.0.0 and nothing is thrown.
        Assert.Equal("0.0.0", Application.VersionOf(null));
        Assert.False(Application.isMobilePlatform);
    }
}
