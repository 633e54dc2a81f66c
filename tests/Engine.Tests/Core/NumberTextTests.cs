/*
 * Tests NumberText, which hands out decimal text for integers, from ready-made strings for small
 * numbers and one reserved window, and by formatting otherwise. Reference equality tells a kept
 * string from a new one. The window is static state that outlives a test, so each test reserves
 * what it relies on.
 */
using System.Globalization;
using Curbside.Engine;

namespace Curbside.Engine.Tests.Core;

public class NumberTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(NumberText.smallCount - 1)]
    [InlineData(NumberText.smallCount)]
    [InlineData(123456)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Every_number_reads_as_its_invariant_decimal_text(int n)
    {
        // The window's last number is int.MaxValue itself, so start plus count would wrap round to
        // int.MinValue.
        NumberText.Reserve(int.MaxValue - 10, 11); // a window at the very top must not overflow
        Assert.Equal(n.ToString(CultureInfo.InvariantCulture), NumberText.Of(n));
    }

    [Fact]
    public void Small_and_reserved_numbers_come_ready_made_and_others_are_formatted()
    {
        Assert.Same(NumberText.Of(42), NumberText.Of(42));

        NumberText.Reserve(5000, 100);
        Assert.Same(NumberText.Of(5000), NumberText.Of(5000));
        Assert.Same(NumberText.Of(5099), NumberText.Of(5099));
        // The window holds 5000 to 5099, so 5100 is the first number past it and gets a new string
        // per call.
        Assert.NotSame(NumberText.Of(5100), NumberText.Of(5100));
        Assert.Equal("5100", NumberText.Of(5100));

        // A reserve inside the window keeps it; one outside replaces it.
        string kept = NumberText.Of(5050);
        NumberText.Reserve(5040, 20);
        Assert.Same(kept, NumberText.Of(5050));
        NumberText.Reserve(9000, 10);
        Assert.Same(NumberText.Of(9005), NumberText.Of(9005));
        Assert.Equal("5050", NumberText.Of(5050));
    }
}
