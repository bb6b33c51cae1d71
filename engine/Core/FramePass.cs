using System.Runtime.CompilerServices;

namespace Keepfall.Engine;

/// <summary>
/// Marks the engine's per-frame passes (over behaviours, animators, bones, bodies) as
/// <c>[MethodImpl(FramePass.Optimised)]</c>: they are compiled optimised at their first call instead of
/// starting unoptimised and being replaced once the runtime has seen them run many times. A level's
/// first seconds (all of a short headless run) would otherwise go on code compiled for speed of
/// compiling; these few methods cost almost nothing more to compile.
/// </summary>
internal static class FramePass
{
    public const MethodImplOptions Optimised = MethodImplOptions.AggressiveOptimization;
}
