/*
 * Pins down how command-line arguments become host options and how bad input is reported. One test
 * parses a single long argument list and reads back the resulting options; the other feeds one
 * faulty input per row and checks the text of the exception.
 */
using Skyramp;
using Skyramp.Engine;

namespace Skyramp.Tests.Game;

public class CommandLineTests
{
    [Fact]
    public void Options_AreParsed()
    {
        // Values come in both spellings, "--frames 600" and "--seconds=2.5", and "-3" is taken as
        // the value of --seed although it starts with a dash.
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "600", "--seconds=2.5", "--data-dir", "/tmp/x", "--dev", "--seed", "-3", "--platform", "ios", "--width", "800", "--height", "600", "--fullscreen", "--screenshot", "a.png" });
        Assert.True(o.Host.Headless);
        Assert.Equal(600, o.Host.MaxFrames);
        Assert.Equal(2.5, o.Host.MaxSeconds);
        Assert.Equal("/tmp/x", o.Host.DataDir);
        Assert.True(o.Host.Dev);
        Assert.Equal(-3, o.Host.Seed);
        Assert.Equal(RuntimePlatform.IPhonePlayer, o.Host.Platform);
        Assert.Equal((800, 600), (o.Host.Width, o.Host.Height));
        Assert.True(o.Host.Fullscreen);
        Assert.Equal("a.png", o.Host.ScreenshotPath);
    }

    /// <summary>
    /// The expected message stands first because everything after it in a row is gathered into
    /// args.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("option --frames needs a value", "--frames")]
    [InlineData("option --frames needs a whole number, not 'ten'", "--frames", "ten")]
    [InlineData("option --frames needs a number above 0, not '0'", "--frames", "0")]
    [InlineData("option --seconds needs a number of seconds above 0, not 'NaN'", "--seconds", "NaN")]
    [InlineData("option --platform takes desktop, android or ios, not 'web'", "--platform", "web")]
    [InlineData("option --headless takes no value", "--headless=yes")]
    [InlineData("unknown option 'stray'", "stray")]
    public void BadOptions_AreNamedInOneLine(string message, params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.StartsWith(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
