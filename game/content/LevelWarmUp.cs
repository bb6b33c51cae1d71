using System.Reflection;
using System.Runtime.CompilerServices;
using Keepfall.Engine;

namespace Keepfall.Game.Content;

/// <summary>
/// The first level load of a run makes a lot for the first time: every level file read, the castle's
/// textures painted, its meshes, the characters' rigs and animation clips, and the code that does it
/// all compiled. Made while the player is still in the menu, on another thread, the load finds them
/// made and only puts the level together. Everything made here is shared content that the load
/// would make the same way; the objects built to make it are thrown away, never placed in a scene.
/// </summary>
public static class LevelWarmUp
{
    /// <summary>
    /// Makes the shared content of level <paramref name="level"/> and returns the textures the graphics
    /// card will want for it (to be handed over on the game's thread, ahead of the level's first frame).
    /// </summary>
    public static IReadOnlyList<Texture> Prepare(int level)
    {
        // What goes wrong here is said again, on the game's thread, when the level really loads.
        var quiet = new Log();
        var textures = new Texture[ProceduralTextures.All.Count];
        Parallel.For(0, textures.Length, i => textures[i] = ProceduralTextures.All[i]());
        // The gameplay scene reads every level's start point.
        for (int i = 0; i < GameContants.Total_Levels; i++) LevelBuilder.Load(i, quiet);
        level = Math.Clamp(level, 0, GameContants.Total_Levels - 1);
        var data = LevelBuilder.Load(level, quiet);
        if (data != null) LevelBuilder.Build(data, LevelBuilder.LoadLayout(data.layout, quiet)).Build();
        var player = LevelKit.CreatePlayer(data?.loadout);
        if (data?.loadout == CombatKit.FirearmLoadout) CombatKit.ArmFirearms(player, level, data);
        return textures;
    }

    /// <summary>
    /// Compiles the code of the game's own assemblies (and the physics engine's) now, so a level's
    /// first frames do not wait for it: code the build compiled ahead of time (ReadyToRun) is taken as
    /// it is, at little cost. Returns how many methods were prepared.
    /// </summary>
    public static int CompileCode()
    {
        int count = 0;
        var assemblies = new[] { typeof(Runtime).Assembly, typeof(LevelWarmUp).Assembly, typeof(Keepfall.Characters.AimCanvas).Assembly, typeof(Jitter2.World).Assembly };
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        count++;
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidProgramException)
                    {
                        // A method the runtime will not compile on its own (an odd signature) is left to its first call.
                    }
                }
            }
        }
        return count;
    }
}
