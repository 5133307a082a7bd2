using System.Globalization;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;

namespace Varnel.Bench;

/// <summary>
/// Measures what drawing straight into the texture saves: two threaded engines on the same scene, one whose render
/// jobs write the texture's own pixel memory (the canvas today) and one whose jobs write a separate buffer that the
/// renderer then copies into the array the upload reads (the canvas before). They step in alternating blocks of
/// frames in one process; both must end with the same grid and the same picture, byte for byte.
/// </summary>
/// <remarks>Options: --scene NAME (default sand-over-water), --size WxH (repeatable; default 682x384 and 1024x1024), --frames N.</remarks>
internal static class PixelsBench
{
    private static readonly Int2[] s_Sizes = [new(682, 384), new(1024, 1024)];

    public static int Run(string[] args)
    {
        Engine.Diagnostics.Log.AddSink(new Program.StandardErrorSink());
        string name = Program.Option(args, "--scene").FirstOrDefault() ?? "sand-over-water";
        BenchScene scene = BenchScenes.All.FirstOrDefault(s => s.Name == name)
            ?? throw new ArgumentException($"There is no bench scene \"{name}\"; the scenes are {string.Join(", ", BenchScenes.All.Select(s => s.Name))}.");
        Int2[] sizes = [.. Program.Option(args, "--size").Select(Program.ParseSize)];
        int? frames = Program.Option(args, "--frames").Select(int.Parse).Cast<int?>().FirstOrDefault();
        BenchMaterials materials = BenchMaterials.Load();
        CultureInfo c = CultureInfo.InvariantCulture;
        Console.WriteLine($"Drawing into the texture against drawing into a buffer copied into it; {scene.Name}, threaded, alternating blocks; medians in ms");
        Console.WriteLine($"{"size",10} {"frame direct",12} {"frame copy",10} {"render direct",13} {"render copy",11} {"saved",6} {"B/frame",7} {"same grid",9} {"same picture",12}");
        bool identical = true;
        foreach (Int2 size in sizes.Length > 0 ? sizes : s_Sizes)
        {
            using var direct = new Program.BenchEngine(scene, size, materials, JobSystem.Shared, WorkerTeam.Shared);
            using var copy = new Program.BenchEngine(scene, size, materials, JobSystem.Shared, WorkerTeam.Shared, copyPixels: true);
            Program.Alternate(size, frames, direct, copy);
            Program.Result d = direct.Finish();
            Program.Result k = copy.Finish();
            bool sameGrid = d.GridHash == k.GridHash;
            bool samePicture = d.PictureHash == k.PictureHash;
            identical &= sameGrid && samePicture;
            Console.WriteLine(string.Create(c, $"{size.X + "x" + size.Y,10} {d.Median,12:F3} {k.Median,10:F3} {d.Steps.Render,13:F3} {k.Steps.Render,11:F3} {k.Steps.Render - d.Steps.Render,6:F3} {d.Alloc,7:F0} {(sameGrid ? "yes" : "NO"),9} {(samePicture ? "yes" : "NO"),12}"));
        }

        return identical ? 0 : 1;
    }
}
