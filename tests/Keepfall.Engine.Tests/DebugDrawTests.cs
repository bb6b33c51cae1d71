/*
 * Checks when timed debug lines disappear, using a clock the test moves by hand.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class DebugDrawTests
{
    [Fact]
    public void LinesGoWhenTheirTimeIsUpAndTheRestKeepTheirOrder()
    {
        double now = 10;
        // The lambda captures the variable, so assigning to now moves the drawer's clock.
        var debug = new DebugDraw(() => now);
        debug.Line(Vector3.Zero, Vector3.UnitX, Color.Red);              // this frame only
        debug.Line(Vector3.Zero, new Vector3(0, 1, 0), Color.Green, seconds: 2);
        debug.Line(Vector3.Zero, Vector3.UnitZ, Color.Blue, seconds: 0.5f);
        debug.Line(Vector3.One, new Vector3(0, 2, 0), Color.White, seconds: 3);

        now = 10.016;
        debug.Expire();
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.White }, debug.Lines.Select(l => l.Color));

        now = 12.5;
        debug.Expire();
        Assert.Equal(new[] { Color.White }, debug.Lines.Select(l => l.Color));

        // White was drawn at 10 for 3 seconds; a line is already gone at the exact moment its time
        // ends.
        now = 13;
        debug.Expire();
        Assert.Empty(debug.Lines);
    }
}
