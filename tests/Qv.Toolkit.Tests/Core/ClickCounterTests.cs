using System.Numerics;
using Qv.Toolkit.Input;

namespace Qv.Toolkit.Tests.Core;

public sealed class ClickCounterTests
{
    /// <summary>Presses as "time@x", each after the one before; the counts are what each press reads.</summary>
    [Theory]
    [InlineData("0@0 0.3@0", "1 2")]              // a double click
    [InlineData("0@0 0.3@2 0.6@4", "1 2 3")]      // a triple click, drifting a little
    [InlineData("0@0 0.6@0", "1 1")]              // too slow
    [InlineData("0@0 0.2@30", "1 1")]             // too far apart
    [InlineData("0@0 0.2@0 0.4@0 1.5@0", "1 2 3 1")]
    public void Quick_presses_on_one_spot_count_up_and_any_other_starts_again(string presses, string counts)
    {
        var counter = new ClickCounter();

        var read = presses.Split(' ').Select(p => p.Split('@')).Select(p =>
            counter.Press(new Vector2(float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), 0), double.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture)));

        Assert.Equal(counts, string.Join(' ', read));
    }
}
