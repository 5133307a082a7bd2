using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Tools.ContentGenerator;

// Writes the generated content under the content folder: the thermal palette strip, the game's own icon for the
// desktop, the menu icons of every material and bomb (drawn from their authored colours), the sound effects and the
// music. Run from the repository root:
//   dotnet run --project tools/ContentGenerator -- [content folder]
string contentRoot = Path.GetFullPath(args.Length > 0 ? args[0] : "content");
if (!Directory.Exists(Path.Combine(contentRoot, "Settings")))
{
    Console.Error.WriteLine($"'{contentRoot}' has no Settings folder; pass the content folder as the first argument.");
    return 1;
}

var store = new AssetStore(contentRoot);
Write(store.Content, "Textures/ThermalPalette.png", ThermalPalette.Create());
Write(store.Content, "Icons/App", AppIcon.Create());
foreach (MaterialSettings material in store.LoadAll<MaterialSettings>("Settings/Materials"))
{
    Write(store.Content, material.Icon.Address, Icons.Material(material));
}

foreach (BombSettings bomb in store.LoadAll<BombSettings>("Settings/Bombs"))
{
    Write(store.Content, bomb.Icon.Address, Icons.Bomb(bomb, store));
}

foreach ((string address, float[] samples) in SoundEffects.All().Concat(Music.All()))
{
    WriteSound(store.Content, address, samples);
}

return 0;

static void WriteSound(ContentFolder content, string address, float[] samples)
{
    string path = content.GetFilePath(address, ".qoa");
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    byte[] bytes = Qoa.Encode(Synth.ToPcm(samples), Synth.SampleRate);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"wrote {Path.GetRelativePath(content.RootPath, path)} ({samples.Length / (double)Synth.SampleRate:F2} s, {bytes.Length / 1024.0:F1} KiB)");
}

static void Write(ContentFolder content, string address, Texture2D texture)
{
    if (string.IsNullOrWhiteSpace(address))
    {
        return;
    }

    // The content folder turns addresses into file paths for the game, so the pictures land exactly where it looks.
    string path = content.GetFilePath(address, PngTextureProvider.Extension);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, Png.Encode(texture));
    Console.WriteLine($"wrote {Path.GetRelativePath(content.RootPath, path)} ({texture.Width} x {texture.Height})");
}
