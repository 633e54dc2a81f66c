/*
 * Holds the level generator to the shipped level files and to the validator. A shipped file with a
 * seed must come out again character for character from its position and seed, while fresh seeds
 * must give valid levels that follow the plan for their position. The last test covers how the
 * seed is read from JSON.
 */
namespace Curbside.Game.Tests.LevelTools;

public class LevelGeneratorTests
{
    [Fact]
    public void Every_shipped_file_with_a_seed_is_what_the_generator_makes_from_it()
    {
        var table = MngLogic.DefaultConfigLv();
        var generator = new LevelGenerator();
        int seeded = 0;
        // Positions count from 1 and the table from 0, hence position - 1 below.
        for (int position = 1; position <= table.Length; position++)
        {
            string path = Path.Combine(LevelLibrary.defaultDirectory, LevelLibrary.FileName(table[position - 1]));
            string text = File.ReadAllText(path);
            // A file touched up by hand drops its seed: it is no longer the generator's.
            if (LevelJson.ReadSeed(text) is not long seed) continue;
            seeded++;
            // Compares the whole text, so a change in the generator or in the writer's formatting
            // breaks this until the seeded files are written anew.
            Assert.Equal(text, LevelJson.Write(generator.Generate(position, (int)seed), seed));
        }
        // Without this, a set of files with no seeds would pass with nothing compared.
        Assert.True(seeded > 0, "no shipped level carries a seed");
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(5, 0, 0)]
    [InlineData(6, 1, 0)]
    [InlineData(11, 0, 1)]
    [InlineData(19, 1, 1)]
    [InlineData(85, 1, 0)]
    public void Fresh_seeds_give_valid_levels_with_the_planned_garages_and_belts(int position, int garages, int belts)
    {
        var generator = new LevelGenerator();
        var validator = new LevelValidator(generator.geometry);
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var level = generator.Generate(position, seed);

            Assert.Empty(validator.Check(level, $"p{position}s{seed}", generator.geometry.IsLarge(position)));
            Assert.Equal((garages, belts), (level.garaDatas.Length, level.garaMoveDatas.Length));
            // A tight plan may not fit whole in the lot; it must still come close.
            int planned = LevelCurve.Plan(position).buses;
            // The lower bound is truncated: a plan of 30 buses gives 22.5, so 22 to 30 are
            // accepted.
            Assert.InRange(level.busDatas.Length, (int)(planned * 0.75f), planned);
        }
    }

    [Fact]
    public void Tutorial_level_has_only_free_buses_each_of_its_own_colour()
    {
        var level = new LevelGenerator().Generate(1, 42);
        var blocking = new LevelBlocking(level, LevelGeometry.Default());

        // As many free buses as buses means that none waits for another, so any tapping order
        // works.
        Assert.Equal(level.busDatas.Length, blocking.freeAtStart.Count);
        Assert.Equal(level.busDatas.Length, level.busDatas.Select(b => b.indexColor).Distinct().Count());
        Assert.DoesNotContain(level.busDatas, b => b.isMask);
    }

    [Fact]
    public void Seed_key_is_optional_and_must_be_a_whole_number()
    {
        Assert.NotNull(LevelJson.Read("{\"seed\": 12, \"busDatas\": [{\"pos\": {\"x\": 0, \"z\": 0}, \"indexType\": 0, \"indexColor\": 0}]}", "a.json"));
        // A fractional seed makes the reader refuse the whole level, though the rest equals the
        // accepted one above; a missing seed only gives null from ReadSeed.
        Assert.Null(LevelJson.Read("{\"seed\": 1.5, \"busDatas\": [{\"pos\": {\"x\": 0, \"z\": 0}, \"indexType\": 0, \"indexColor\": 0}]}", "b.json"));
        Assert.Equal(12, LevelJson.ReadSeed("{\"seed\": 12}"));
        Assert.Null(LevelJson.ReadSeed("{\"busDatas\": []}"));
    }
}
