/*
 * Compares PlainRun.Read with the parser that RunOptions.BuildRootCommand makes. Accepted lines go
 * through both, and the two RunOptions are compared field by field through Fields; for other lines
 * the quick reader must return null.
 */
namespace Curbside.App.Tests;

/// <summary>A plain run's quick command-line reader must read exactly what the full parser reads, and leave it everything else.</summary>
public class PlainRunLineTests
{
    /// <summary>
    /// Assert.Equal compares arrays element by element, so a failure points at the differing
    /// position. An option left out here is not compared at all; a new one belongs here and in the
    /// full reading below.
    /// </summary>
    static object?[] Fields(RunOptions o) =>
        [o.dataDir, o.frames, o.headless, o.shotFile, o.after, o.seed, o.level, o.quickLoad, o.recordFile, o.size, o.preview];

    [Theory]
    [InlineData("")]
    [InlineData("--data-dir /tmp/d --level 85 --quick-load --preview drive --frames 1800")]
    [InlineData("--headless --frames 600 --seed 7 --data-dir d")]
    [InlineData("--shot out.png --after 2.5 --size 270x480 --level 6")]
    [InlineData("--record play.txt --seed 0 --after 0 --quick-load")]
    [InlineData("--frames 3 --after 12")]
    public void Reads_what_the_full_parser_reads(string line)
    {
        // Splitting an empty string gives one empty argument, not none, so the run without
        // arguments needs its own case.
        var args = line.Length == 0 ? [] : line.Split(' ');
        var plain = PlainRun.Read(args);
        Assert.NotNull(plain);
        var parse = RunOptions.BuildRootCommand().Parse(args);
        Assert.Empty(parse.Errors);
        var full = new RunOptions
        {
            dataDir = parse.GetValue(RunOptions.DataDirOption),
            frames = parse.GetValue(RunOptions.FramesOption),
            headless = parse.GetValue(RunOptions.HeadlessOption),
            shotFile = parse.GetValue(RunOptions.ShotOption),
            after = parse.GetValue(RunOptions.AfterOption),
            seed = parse.GetValue(RunOptions.SeedOption),
            level = parse.GetValue(RunOptions.LevelOption),
            quickLoad = parse.GetValue(RunOptions.QuickLoadOption),
            recordFile = parse.GetValue(RunOptions.RecordOption),
            size = parse.GetValue(RunOptions.SizeOption),
            preview = parse.GetValue(RunOptions.PreviewOption),
        };
        Assert.Equal(Fields(full), Fields(plain!));
    }

    /// <summary>
    /// The null must come even for text that .NET's own number parsing can take, such as NaN or
    /// 1e3, and where an option's name stands in the place of a value, as in "--data-dir
    /// --quick-load".
    /// </summary>
    [Theory]
    [InlineData("autoplay")]
    [InlineData("levels check")]
    [InlineData("--help")]
    [InlineData("--level=3")]
    [InlineData("--level 3 --level 4")]
    [InlineData("--frames -5")]
    [InlineData("--frames 1.5")]
    [InlineData("--frames 99999999999")]
    [InlineData("--after NaN")]
    [InlineData("--after 1e3")]
    [InlineData("--headless true")]
    [InlineData("--shot")]
    [InlineData("--data-dir --quick-load")]
    [InlineData("@args.rsp")]
    [InlineData("--no-such-option 1")]
    public void Leaves_every_other_form_to_the_full_parser(string line) => Assert.Null(PlainRun.Read(line.Split(' ')));
}
