using Keepfall.Characters;
using Keepfall.Characters.Dev;
using Keepfall.Engine;

namespace Keepfall.Bench;

/// <summary>
/// The triangles and vertices of each figure of the cast, and (with KEEPFALL_BENCH_CAPTURE set to a
/// folder) a close-up contact sheet of all six from the front, the side and the back, drawn without a
/// window, for comparing their looks after a change to how they are built.
/// </summary>
public sealed class RenderFiguresBench : IBenchmark
{
    /// <summary>The distances, in metres, at which the triangles a figure keeps are counted.</summary>
    private static readonly float[] Distances = { 5f, 10f, 20f, 40f };

    public string Name => "render-figures";

    public string Description => "triangles and vertices of each character's figure, and a close-up sheet of the six";

    public void Run(BenchContext context)
    {
        var kinds = Enum.GetValues<CharacterKind>();
        var skins = new List<SkinnedMesh>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var owner = new SceneObject(kinds[i].ToString());
            HumanoidRig.Build(owner.Transform, CharacterLook.For(kinds[i]));
            var skin = owner.Transform.Find(HumanoidSkeleton.ModelName)!.SceneObject.GetComponent<SkinnedMesh>()!;
            skins.Add(skin);
            context.Report($"{kinds[i]}: triangles", (skin.Indices.Length / 3).ToString());
            context.Report($"{kinds[i]}: vertices", skin.Positions.Length.ToString());
            // What the renderer keeps of it (triangles of at least a pixel) at a distance, for a 60° view 720 rows high.
            MeshDetail.OrderBySize(skin.Positions, skin.Indices, out var sizes);
            context.Report($"{kinds[i]}: triangles drawn at 5 / 10 / 20 / 40 m", string.Join(" / ",
                Distances.Select(d => MeshDetail.TrianglesAtLeast(sizes, MeshDetail.PixelSize(d, 60f, 720)))));
        }
        var build = context.Time(() => HumanoidRig.Build(new SceneObject("figure").Transform, CharacterLook.King), 40, 5);
        context.Report("building the king's figure (median)", $"{BenchContext.Median(build):0.000} ms");

        var pictures = Environment.GetEnvironmentVariable("KEEPFALL_BENCH_CAPTURE");
        if (string.IsNullOrEmpty(pictures)) return;
        Directory.CreateDirectory(pictures);
        // Whole figures from the front and the back, then heads close up from the front and the side.
        (float Yaw, float Distance, float Height, float Look)[] views = { (25f, 3.4f, 1.4f, 0.95f), (205f, 3.4f, 1.4f, 0.95f), (20f, 1.1f, 1.7f, 1.55f), (100f, 1.1f, 1.7f, 1.55f) };
        var sheet = new PoseSheet(kinds.Length, views.Length, 300, 380);
        for (int row = 0; row < views.Length; row++)
            for (int col = 0; col < skins.Count; col++)
            {
                var (yaw, distance, height, look) = views[row];
                sheet.Draw(col, row, PoseSheet.Around(System.Numerics.Vector3.Zero, yaw, distance, height, look), new[] { skins[col] }, kinds[col].ToString());
            }
        var path = Path.Combine(pictures, "render-figures.png");
        sheet.Save(path);
        context.Report("close-up sheet", path);
    }
}
