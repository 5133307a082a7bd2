/*
 * Checks a save slot against real files in a temporary directory. The helpers build a small known
 * snapshot and picture, SavedSlot writes them as slot files, and Reopened gives a used slot with
 * nothing cached, so that what it loads must come from disk. Between the two a test changes,
 * removes or stages files, then checks what Load, LoadTexture, CheckFiles or Recover makes of
 * them. Damage must be reported through IsDamaged while the files stay as they are; a new save or
 * a recovery is what changes them.
 */
using System.Buffers.Binary;
using System.Text;
using Helvane.User.DataModules;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Simulation;

namespace Varnel.Tests.UserData;

/// <summary>The slot's two files: their names and format, the two-file write, and what a damaged or hostile file does.</summary>
public class SaveSlotFileTests
{
    /// <summary>
    /// Width and height differ so that swapped axes are noticed. The 20 cells leave an inside of 2
    /// × 3 sand cells within the border.
    /// </summary>
    private const int Width = 4;
    private const int Height = 5;
    private const byte Sand = 7;

    /// <summary>
    /// The material ids that Load accepts in these tests: the empty 0, the sand and the border's
    /// 255. Any other id, such as 200, counts as unknown.
    /// </summary>
    private static readonly bool[] s_Known = Known(0, Sand, 255);

    private static bool[] Known(params int[] ids)
    {
        // One entry for each value a byte can take, so an id read from a file can be used as the
        // index without a range check.
        var known = new bool[256];
        foreach (int id in ids)
        {
            known[id] = true;
        }

        return known;
    }

    /// <summary>A whole snapshot of a 4 × 5 canvas: a border ring around sand with odd values in every field.</summary>
    private static ParticleGridSave Snapshot(float temperature = 21.25f)
    {
        var particles = new ParticleSave[Width * Height];
        var timers = new float[Width * Height];
        for (int i = 0; i < particles.Length; i++)
        {
            int x = i % Width;
            int y = i / Width;
            bool border = x == 0 || y == 0 || x == Width - 1 || y == Height - 1;
            // The values change with the index so that a shifted or mixed-up cell fails the
            // comparison. Cell 0 is border with a temperature of 21.25; cell 5, at x 1 and y 1, is
            // the first sand cell, with 26.25. The factor 3 stays within a byte, as cell 19 gives
            // 57.
            particles[i] = new ParticleSave(new Particle(border ? (byte)255 : Sand, (byte)i, 0.25f - (0.1f * i), (byte)(i & 1), (byte)(3 * i), temperature + i, 1f / 3f));
            timers[i] = 0.7f * i;
        }

        return new ParticleGridSave { Particles = particles, CanvasSize = new Int2(Width, Height), EmitionGrid = timers, ThermalView = true };
    }

    private static Texture2D Picture(int width = Width, int height = Height, byte shade = 40)
    {
        var texture = new Texture2D(width, height, TextureFormat.Rgba8);
        Span<Rgba8> pixels = texture.GetRawTextureData<Rgba8>();
        for (int i = 0; i < pixels.Length; i++)
        {
            // Red starts at the shade and rises by one per pixel. With 20 pixels, shade 40 covers
            // 40 to 59 and shade 90 covers 90 to 109, so the two pictures share no pixel.
            pixels[i] = new Rgba8((byte)(shade + i), (byte)(2 * i), 200, 255);
        }

        return texture;
    }

    private static SaveSlot SavedSlot(TempDataDirectory data, int id = 3)
    {
        var slot = new SaveSlot(id);
        slot.SaveData(data.Storage, Snapshot(), Picture());
        return slot;
    }

    /// <summary>A used slot as the next start finds it: a fresh object that has read nothing yet.</summary>
    private static SaveSlot Reopened(int id = 3)
    {
        var slot = new SaveSlot(id);
        // A new slot counts as empty, and an empty slot's Load returns false without reporting
        // damage, so the mark is needed to make it look at the files.
        slot.MarkUsed();
        return slot;
    }

    [Fact]
    public void Slot_three_writes_compact_json_and_a_png_of_one_pixel_per_cell_that_read_back_exactly()
    {
        using var data = new TempDataDirectory();
        SavedSlot(data);

        Assert.Equal(["Slot3_Data.dat", "Slot3_Texture.dat"], data.StoredFiles());
        string json = File.ReadAllText(data.Storage.GetFilePathFromId("Slot3_Data"), Encoding.UTF8);
        // One third is written as 0.33333334, the shortest text that reads back as the same float.
        // This is what allows the exact comparison further down.
        Assert.StartsWith("{\"Particles\":[{\"Id\":255,\"C\":0,\"M\":0.25,\"V\":0,\"D\":0,\"T\":21.25,\"L\":0.33333334},", json, StringComparison.Ordinal);
        Assert.Contains("],\"CanvasSize\":{\"x\":4,\"y\":5},\"EmitionGrid\":[0,0.7,", json, StringComparison.Ordinal);
        Assert.EndsWith("],\"ThermalView\":true}", json, StringComparison.Ordinal);
        // No value in the snapshot contains a space, so a single one would mean that the JSON is
        // indented or padded.
        Assert.DoesNotContain(" ", json, StringComparison.Ordinal);

        byte[] png = File.ReadAllBytes(data.Storage.GetFilePathFromId("Slot3_Texture"));
        Texture2D picture = Png.Decode(png);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        Assert.Equal(Picture().GetPixelsRgba8(), picture.GetPixelsRgba8());

        SaveSlot reopened = Reopened();
        Assert.True(reopened.Load(data.Storage, s_Known));
        ParticleGridSave expected = Snapshot();
        Assert.Equal(expected.Particles, reopened.LastSimulation!.Particles);
        Assert.Equal(expected.EmitionGrid, reopened.LastSimulation.EmitionGrid);
        Assert.True(reopened.LastSimulation.ThermalView);
        Assert.False(reopened.IsDamaged);
    }

    [Fact]
    public async Task A_picture_read_ahead_is_the_one_shown_until_it_is_released()
    {
        using var data = new TempDataDirectory();
        SavedSlot(data);
        string pictureFile = data.Storage.GetFilePathFromId("Slot3_Texture");
        SaveSlot slot = Reopened();

        // The read has to be finished before the file is overwritten below; otherwise either
        // picture could turn up.
        await slot.PrefetchTexture(data.Storage);
        // What the file says from now on is not looked at: the picture was read before the screen asked for it.
        File.WriteAllBytes(pictureFile, Png.Encode(Picture(shade: 90)));
        Assert.Equal(Picture().GetPixelsRgba8(), slot.LoadTexture(data.Storage).Texture.GetPixelsRgba8());

        // Released, the picture is read again, now from the changed file.
        slot.ReleaseTexture();
        Assert.Equal(Picture(shade: 90).GetPixelsRgba8(), slot.LoadTexture(data.Storage).Texture.GetPixelsRgba8());
        Assert.False(slot.IsDamaged);
    }

    /// <summary>
    /// Each row gives a label, the file and a change to its text; an empty result means that the
    /// file is deleted, which is why the empty file is made of two blanks. Height 6 claims 24 cells
    /// for 20 particles, 40000 × 5 claims 200,000, and 2048 × 2049 lies one row above 2048 squared.
    /// Cutting two timers leaves 18 for 20 cells. 1e39 is valid JSON but beyond a float's range,
    /// and 300 beyond a byte's.
    /// </summary>
    public static TheoryData<string, string, Func<string, string>> DamagedDataFiles => new()
    {
        { "missing", "Slot3_Data", _ => string.Empty },
        { "empty", "Slot3_Data", _ => "  " },
        { "truncated", "Slot3_Data", json => json[..(json.Length / 2)] },
        { "not JSON", "Slot3_Data", _ => "PK\u0003\u0004 this is no creation" },
        { "a JSON array", "Slot3_Data", _ => "[1,2,3]" },
        { "fewer particles than cells", "Slot3_Data", json => json.Replace("\"y\":5", "\"y\":6", StringComparison.Ordinal) },
        { "more cells claimed than the engine holds", "Slot3_Data", json => json.Replace("{\"x\":4,\"y\":5}", "{\"x\":40000,\"y\":5}", StringComparison.Ordinal) },
        { "a canvas of 2048 squared plus one row", "Slot3_Data", json => json.Replace("{\"x\":4,\"y\":5}", "{\"x\":2048,\"y\":2049}", StringComparison.Ordinal) },
        { "width 0", "Slot3_Data", json => json.Replace("\"x\":4", "\"x\":0", StringComparison.Ordinal) },
        { "negative height", "Slot3_Data", json => json.Replace("\"y\":5", "\"y\":-5", StringComparison.Ordinal) },
        { "missing timers", "Slot3_Data", json => json.Replace("\"EmitionGrid\":[0,0.7,", "\"EmitionGrid\":[", StringComparison.Ordinal) },
        { "timers null", "Slot3_Data", json => json[..json.IndexOf("\"EmitionGrid\"", StringComparison.Ordinal)] + "\"EmitionGrid\":null,\"ThermalView\":true}" },
        { "NaN", "Slot3_Data", json => json.Replace("\"T\":21.25", "\"T\":NaN", StringComparison.Ordinal) },
        { "NaN as text", "Slot3_Data", json => json.Replace("\"T\":21.25", "\"T\":\"NaN\"", StringComparison.Ordinal) },
        { "infinite", "Slot3_Data", json => json.Replace("\"T\":21.25", "\"T\":1e39", StringComparison.Ordinal) },
        { "unknown material", "Slot3_Data", json => json.Replace("\"Id\":7", "\"Id\":200", StringComparison.Ordinal) },
        { "a byte field out of range", "Slot3_Data", json => json.Replace("\"Id\":7", "\"Id\":300", StringComparison.Ordinal) },
        { "picture missing", "Slot3_Texture", _ => string.Empty },
    };

    [Theory]
    [MemberData(nameof(DamagedDataFiles))]
    public void A_damaged_file_loads_nothing_marks_the_slot_and_stays_untouched(string what, string file, Func<string, string> damage)
    {
        using var data = new TempDataDirectory();
        SavedSlot(data);
        string path = data.Storage.GetFilePathFromId(file);
        // Latin-1 maps each byte to one character and back, so the text can be edited and written
        // again without changing any other byte, even in a PNG.
        string damaged = damage(File.ReadAllText(path, Encoding.Latin1));
        if (damaged.Length == 0)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, damaged, Encoding.Latin1);
        }

        // Null stands for a deleted file, so the comparison after the load also shows that loading
        // does not create it again.
        byte[]? before = File.Exists(path) ? File.ReadAllBytes(path) : null;
        using var log = new LogCapture();
        SaveSlot slot = Reopened();

        Assert.False(slot.Load(data.Storage, s_Known), what);
        Assert.True(slot.IsDamaged, what);
        Assert.Null(slot.LastSimulation);
        // A damaged slot still counts as used, so it is not taken for a free one.
        Assert.False(slot.IsEmpty);
        Assert.Equal(before, File.Exists(path) ? File.ReadAllBytes(path) : null);
        Assert.Contains(log.Warnings, line => line.Contains("Save slot 3 is damaged", StringComparison.Ordinal));
    }

    /// <summary>
    /// The PNG header lies at fixed offsets, with its checksum at byte 29. 60000 × 60000 would be
    /// 3.6 billion pixels, and 2000 × 2000 needs far more data than this small file holds. Cutting
    /// 20 bytes removes the 12-byte end chunk and 8 bytes of the chunk before it. The 5 × 4 picture
    /// is valid and has the right number of pixels, but its sides are swapped.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> DamagedPictures => new()
    {
        { "bad CRC", png => Flip(png, 29) },
        { "absurd dimensions", png => WithHeaderSize(png, 60000, 60000) },
        { "dimensions the file cannot hold", png => WithHeaderSize(png, 2000, 2000) },
        { "cut short", png => png[..(png.Length - 20)] },
        { "not a PNG", _ => Encoding.ASCII.GetBytes("GIF89a and more") },
        { "another canvas", _ => Png.Encode(Picture(5, 4)) },
    };

    [Theory]
    [MemberData(nameof(DamagedPictures))]
    public void A_damaged_picture_shows_the_placeholder_and_the_slot_loads_nothing(string what, Func<byte[], byte[]> damage)
    {
        using var data = new TempDataDirectory();
        SavedSlot(data);
        string path = data.Storage.GetFilePathFromId("Slot3_Texture");
        byte[] damaged = damage(File.ReadAllBytes(path));
        File.WriteAllBytes(path, damaged);
        SaveSlot slot = Reopened();

        Sprite sprite = slot.LoadTexture(data.Storage);
        // The data file is whole here, yet the load is refused: a slot counts as good only when
        // both of its files are.
        Assert.False(slot.Load(data.Storage, s_Known), what);

        Assert.True(slot.IsDamaged, what);
        Assert.Null(slot.LastSimulation);
        Assert.Equal(damaged, File.ReadAllBytes(path));
        // The swapped picture decodes without trouble, so it is shown as it is. Only the
        // comparison with the canvas size in the data file gives it away.
        if (what != "another canvas")
        {
            Assert.Equal((2, 2), (sprite.Texture.Width, sprite.Texture.Height));
        }
    }

    [Fact]
    public void The_quick_look_before_showing_finds_a_missing_or_empty_data_file_but_reads_nothing()
    {
        using var data = new TempDataDirectory();
        SavedSlot(data);
        SaveSlot whole = Reopened();
        whole.CheckFiles(data.Storage);
        Assert.False(whole.IsDamaged);
        // The check leaves the slot unloaded, so a good result says only that the files are there,
        // not that their content can be read.
        Assert.False(whole.IsLoaded);

        File.WriteAllBytes(data.Storage.GetFilePathFromId("Slot3_Data"), []);
        // A new slot is used for each state of the disk, so a damage mark from one step cannot
        // carry over into the next.
        SaveSlot emptied = Reopened();
        emptied.CheckFiles(data.Storage);
        Assert.True(emptied.IsDamaged);

        File.Delete(data.Storage.GetFilePathFromId("Slot3_Data"));
        SaveSlot lost = Reopened();
        lost.CheckFiles(data.Storage);
        Assert.True(lost.IsDamaged);
        Assert.False(lost.Load(data.Storage, s_Known));
    }

    [Fact]
    public void An_empty_slot_shows_the_placeholder_and_is_not_damaged()
    {
        using var data = new TempDataDirectory();
        var slot = new SaveSlot(0);
        Sprite sprite = slot.LoadTexture(data.Storage);

        Assert.Equal((2, 2), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Vec2(0.5f, 0.5f), sprite.Pivot);
        // Load returns false for an empty slot as well as for a damaged one; IsDamaged is what
        // tells the two apart.
        Assert.False(slot.Load(data.Storage, s_Known));
        Assert.False(slot.IsDamaged);
        // The placeholder is kept like a real picture: the second call returns the same sprite
        // instead of making another.
        Assert.Same(sprite, slot.LoadTexture(data.Storage));
    }

    [Fact]
    public void Saving_again_replaces_the_cached_picture_and_heals_a_damaged_slot_without_touching_other_slots()
    {
        using var data = new TempDataDirectory();
        SavedSlot(data, id: 1);
        string[] otherFiles = [data.Storage.GetFilePathFromId("Slot1_Data"), data.Storage.GetFilePathFromId("Slot1_Texture")];
        // The bytes of slot 1 are taken before slot 3 is touched and compared again at the end.
        byte[][] otherBytes = [.. otherFiles.Select(File.ReadAllBytes)];
        SaveSlot slot = SavedSlot(data);
        File.WriteAllText(data.Storage.GetFilePathFromId("Slot3_Data"), "{\"Particles\":[");
        SaveSlot reopened = Reopened();
        // The picture is loaded before the new save so that the slot holds a cached sprite, which
        // SaveData must then drop.
        Sprite old = reopened.LoadTexture(data.Storage);
        Assert.False(reopened.Load(data.Storage, s_Known));

        reopened.SaveData(data.Storage, Snapshot(temperature: 99f), Picture(shade: 90));

        Assert.False(reopened.IsDamaged);
        Sprite fresh = reopened.LoadTexture(data.Storage);
        Assert.NotSame(old, fresh);
        Assert.Equal(Picture(shade: 90).GetPixelsRgba8(), fresh.Texture.GetPixelsRgba8());
        // The healed slot could answer from memory; another fresh one proves that the new data
        // reached the disk.
        SaveSlot again = Reopened();
        Assert.True(again.Load(data.Storage, s_Known));
        Assert.Equal(99f, again.LastSimulation!.Particles[0].T);
        Assert.Equal(otherBytes, otherFiles.Select(File.ReadAllBytes));
        Assert.Equal(["Slot1_Data.dat", "Slot1_Texture.dat", "Slot3_Data.dat", "Slot3_Texture.dat"], data.StoredFiles());
        GC.KeepAlive(slot);
    }

    /// <summary>Each stage at which a save can be cut off, as the files stand on disk then, and what the slot shows afterwards.</summary>
    public static TheoryData<string, bool, bool, bool, float> CutOffSaves => new()
    {
        // stage, picture staged, data staged, picture already moved into place, temperature of the slot afterwards
        { "picture staged, data not yet", true, false, false, 21.25f },
        { "both staged", true, true, false, 99f },
        { "picture moved, data still staged", false, true, true, 99f },
    };

    /// <summary>
    /// The staged data file decides the outcome. With only the picture staged, the new save is
    /// incomplete, so the staged picture is discarded and the old pair stays, at 21.25. Once the
    /// data is staged too, both new parts exist, so recovery moves whatever is still staged into
    /// place and the slot reads 99.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutOffSaves))]
    public void A_save_cut_off_at_any_point_leaves_the_old_or_the_new_slot_whole(string stage, bool pictureStaged, bool dataStaged, bool pictureMoved, float temperature)
    {
        using var data = new TempDataDirectory();
        SavedSlot(data);
        byte[] newPicture = Png.Encode(Picture(shade: 90));
        byte[] newData = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(Snapshot(temperature: 99f));
        // A picture that was already moved had to be staged first, so both cases begin here and
        // the moved one is committed right after.
        if (pictureStaged || pictureMoved)
        {
            data.Storage.Stage("Slot3_Texture", newPicture);
        }

        if (pictureMoved)
        {
            data.Storage.CommitStaged("Slot3_Texture");
        }

        if (dataStaged)
        {
            data.Storage.Stage("Slot3_Data", newData);
        }

        SaveSlot slot = Reopened();
        // Recovery has to come before the load, which would otherwise meet a new picture beside
        // old data.
        slot.Recover(data.Storage);

        Assert.True(slot.Load(data.Storage, s_Known), stage);
        Assert.Equal(temperature, slot.LastSimulation!.Particles[0].T);
        // The picture must come from the same save as the temperature; an old one beside new data
        // would be a mixed slot.
        Assert.Equal(temperature == 99f ? Picture(shade: 90).GetPixelsRgba8() : Picture().GetPixelsRgba8(), slot.LoadTexture(data.Storage).Texture.GetPixelsRgba8());
        // No staged file may remain, whether it was moved into place or discarded.
        Assert.Equal(["Slot3_Data.dat", "Slot3_Texture.dat"], data.StoredFiles());
    }

    [Fact]
    public void A_slot_the_list_calls_empty_takes_in_the_creation_found_on_disk()
    {
        using var data = new TempDataDirectory();
        SavedSlot(data);
        // The slot is not marked used, as when its files were written but the list of slots was
        // not saved afterwards.
        var listed = new SaveSlot(3);

        Assert.True(listed.Recover(data.Storage));
        Assert.False(listed.IsEmpty);
        Assert.True(listed.Load(data.Storage, s_Known));
        // Slot 4 has no files, so there is nothing to take in and Recover returns false.
        Assert.False(new SaveSlot(4).Recover(data.Storage));
    }

    private static byte[] Flip(byte[] bytes, int index)
    {
        // The change is made on a copy, so the caller's array keeps its content.
        byte[] copy = [.. bytes];
        // Exclusive or with a value other than zero changes the byte whatever it held before.
        copy[index] ^= 0x55;
        return copy;
    }

    /// <summary>A PNG whose header claims another size, with its checksum fixed so that only the size is wrong.</summary>
    private static byte[] WithHeaderSize(byte[] png, int width, int height)
    {
        byte[] copy = [.. png];
        // The 8-byte signature, the chunk length and the chunk type take up 16 bytes, so the width
        // stands at 16 and the height at 20, both with the highest byte first.
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        // The checksum covers the 4 bytes of the chunk type and the 13 of the header data, 17 from
        // byte 12 on, but not the length. It must be computed after both sizes are written, or the
        // decoder would reject the checksum before it looked at the size.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc32(copy.AsSpan(12, 17)));
        return copy;
    }

    /// <summary>The PNG chunk checksum (CRC-32, ISO 3309), bit by bit.</summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte value in bytes)
        {
            // This is the variant that works from the lowest bit: a byte enters at the low end and
            // the register shifts right. A 1 shifted out mixes in the polynomial, written with its
            // bits reversed to match.
            crc ^= value;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        // The start with all bits set and this final inversion are both part of the PNG checksum;
        // leaving out either gives a value that decoders refuse.
        return crc ^ 0xFFFFFFFFu;
    }
}
