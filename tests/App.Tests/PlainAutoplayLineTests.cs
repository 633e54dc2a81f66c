/*
 * Compares AutoplayVerb.ReadPlain with the parser that RunOptions.BuildRootCommand makes. For
 * lines the quick reader takes, both get the same arguments and must give equal values; for other
 * lines it must return null, which leaves them to the full parser.
 */
using Curbside.App.Verbs;

namespace Curbside.App.Tests;

/// <summary>The bot's quick command-line reader must read exactly what the full parser reads, and leave it everything else.</summary>
public class PlainAutoplayLineTests
{
    [Theory]
    [InlineData("autoplay")]
    [InlineData("autoplay --levels 1-85 --seeds 1 --jobs 1")]
    [InlineData("autoplay --levels 1-85 --seeds 10 --first-seed 90210 --json")]
    [InlineData("autoplay --boosters --record-dir /tmp/r --record-all --level-dir lv --ads")]
    [InlineData("autoplay --jobs 3 --levels 2,4-6 --seeds 0")]
    public void Reads_what_the_full_parser_reads(string line)
    {
        var args = line.Split(' ');
        var plain = AutoplayVerb.ReadPlain(args);
        Assert.NotNull(plain);
        var parse = RunOptions.BuildRootCommand().Parse(args);
        // A row the full parser rejects would leave nothing sound to compare with.
        Assert.Empty(parse.Errors);
        // Options missing from the line take the parser's defaults, so the bare "autoplay" row
        // compares the two sets of defaults.
        var full = new AutoplayVerb.Values(parse.GetValue<string>("--levels")!, parse.GetValue<int>("--seeds"), parse.GetValue<int>("--first-seed"),
            parse.GetValue<bool>("--json"), parse.GetValue<bool>("--boosters"), parse.GetValue<int>("--jobs"), parse.GetValue<string?>("--record-dir"),
            parse.GetValue<bool>("--record-all"), parse.GetValue<string?>("--level-dir"), parse.GetValue<bool>("--ads"));
        Assert.Equal(full, plain);
    }

    /// <summary>
    /// Zero seeds are read above, but -1 is left, and so is 99999999999, which is past int's
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("levels check")]
    [InlineData("autoplay --help")]
    [InlineData("autoplay --levels=1-5")]
    [InlineData("autoplay --seeds 1 --seeds 2")]
    [InlineData("autoplay --seeds -1")]
    [InlineData("autoplay --seeds 1.5")]
    [InlineData("autoplay --seeds 99999999999")]
    [InlineData("autoplay --levels")]
    [InlineData("autoplay --json true")]
    [InlineData("autoplay @args.rsp")]
    [InlineData("autoplay --level 3")]
    public void Leaves_every_other_form_to_the_full_parser(string line) => Assert.Null(AutoplayVerb.ReadPlain(line.Split(' ')));
}
