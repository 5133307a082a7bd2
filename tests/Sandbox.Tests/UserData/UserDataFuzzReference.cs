/*
 * Reads the bytes of a user data file into expected values without the game's loader, so that the
 * fuzz test can compare the two. Read passes the text to ReadFile, which collects the envelopes
 * and hands each to Module; Module unpacks it and calls the reader for that module, and
 * BringIntoRange then works on the result. Two signals run through all of this. Clean is shared
 * state that only goes from true to false, and BrokenModule, thrown by the value readers, is
 * caught in Module, so that one module falls back to defaults while the others stand.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Helvane.User.DataModules;

namespace Varnel.Tests.UserData;

public sealed partial class UserDataFuzzTests
{
    /// <summary>A module read that cannot go on: the module is in its defaults.</summary>
    private sealed class BrokenModule : Exception
    {
    }

    /// <summary>
    /// What a user data file holds, read by the rules of the file format on its own: envelopes by exact name, a
    /// version of 1, packed text checked down to the gzip trailer, module members of the right JSON kind; then brought
    /// into range. <see cref="Clean"/> says whether the file was taken exactly as it is stored.
    /// </summary>
    private sealed class Reference
    {
        public CommonUserData Common { get; private set; } = new();

        public ToolsUserData Tools { get; private set; } = new();

        public List<(int Id, bool Empty)> Slots { get; private set; } = [];

        /// <summary>
        /// Starts true and is only ever cleared, so a single deviation anywhere in the file decides
        /// it; later steps cannot make the file clean again.
        /// </summary>
        public bool Clean { get; private set; } = true;

        public static Reference Read(byte[] file)
        {
            var reference = new Reference();
            // Decoding does not throw on invalid UTF-8: bad bytes become replacement characters,
            // and the JSON checks decide what happens to them.
            reference.ReadFile(Encoding.UTF8.GetString(file));
            reference.BringIntoRange();
            // Missing slots are filled in as empty ones whose id is their index, without clearing
            // Clean: two stored slots gain ids 2 to 5 when the limit is 6. A list already that
            // long is left as read.
            for (int i = reference.Slots.Count; i < SlotsLimit; i++)
            {
                reference.Slots.Add((i, true));
            }

            return reference;
        }

        private void ReadFile(string text)
        {
            // A blank file holds nothing to lose, so it gives defaults and still counts as clean.
            if (string.IsNullOrWhiteSpace(text))
            {
                return;
            }

            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(text);
            }
            catch (JsonException)
            {
                Clean = false;
                return;
            }

            using (document)
            {
                // Each known name starts with version 0 and no data, which Module takes for a
                // module that was never stored. A missing envelope therefore gives defaults
                // without clearing Clean.
                var envelopes = s_Names.ToDictionary(name => name, _ => (V: 0, D: string.Empty), StringComparer.Ordinal);
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    Clean = false;
                    return;
                }

                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (JsonProperty member in document.RootElement.EnumerateObject())
                {
                    // Unknown and repeated names both clear Clean, but only the unknown ones are
                    // skipped; a repeated envelope is still read below.
                    if (!envelopes.TryGetValue(member.Name, out (int V, string D) envelope) || !seen.Add(member.Name))
                    {
                        Clean = false;
                    }

                    if (envelopes.ContainsKey(member.Name))
                    {
                        // The envelope read so far goes in as the starting point, so a repeat
                        // overwrites only the fields it holds: V 1 with data, followed by a second
                        // envelope holding just V 2, ends as V 2 with the first one's data.
                        envelopes[member.Name] = ReadEnvelope(member.Value, envelope);
                    }
                }

                // The indexes rely on the order of s_Names: common, slots, tools. A null from
                // Module becomes fresh defaults here.
                Common = Module(envelopes[s_Names[0]], ReadCommon) ?? new CommonUserData();
                Slots = Module(envelopes[s_Names[1]], ReadSlots) ?? [];
                Tools = Module(envelopes[s_Names[2]], ReadTools) ?? new ToolsUserData();
            }
        }

        /// <summary>
        /// Returns the envelope it was given, changed only by fields of the exact name and kind. A
        /// wrong kind clears Clean and keeps the earlier value: "V":1.5 fails TryGetInt32, so V
        /// stays 0 if nothing set it before.
        /// </summary>
        private (int V, string D) ReadEnvelope(JsonElement element, (int V, string D) envelope)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                Clean = false;
                return envelope;
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty field in element.EnumerateObject())
            {
                Clean &= seen.Add(field.Name);
                if (field.Name == "V" && field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt32(out int v))
                {
                    envelope.V = v;
                }
                else if (field.Name == "D" && field.Value.ValueKind == JsonValueKind.String)
                {
                    envelope.D = field.Value.GetString()!;
                }
                else
                {
                    Clean = false;
                }
            }

            return envelope;
        }

        /// <summary>The module read from an envelope, or null (defaults) when the envelope holds none that can be read.</summary>
        private T? Module<T>((int V, string D) envelope, Func<JsonElement, T> read)
            where T : class
        {
            // Version 0 never leads to a read. Without data it is the unstored state and stays
            // clean; with data, that data goes unused, so Clean is cleared.
            if (envelope.V == 0)
            {
                Clean &= envelope.D.Length == 0;
                return null;
            }

            // Any version but 1, blank data and data that does not unpack all end as null here,
            // which the next statement turns into a BrokenModule.
            string? json = envelope.V == 1 && !string.IsNullOrWhiteSpace(envelope.D) ? Unpack(envelope.D) : null;
            try
            {
                using JsonDocument module = JsonDocument.Parse(json ?? throw new BrokenModule());
                // The reader has to finish before the document is disposed, since JsonElement
                // values are views into it. The readers copy numbers and flags into objects of
                // their own and hand out no elements.
                return module.RootElement.ValueKind == JsonValueKind.Object ? read(module.RootElement) : throw new BrokenModule();
            }
            catch (Exception exception) when (exception is BrokenModule or JsonException)
            {
                Clean = false;
                return null;
            }
        }

        /// <summary>
        /// Members that are absent keep the defaults of CommonUserData and leave Clean alone. One
        /// value of the wrong kind throws and discards the whole object, so
        /// {"SessionCounter":5,"NeverSleep":1} also loses the 5.
        /// </summary>
        private CommonUserData ReadCommon(JsonElement module)
        {
            var common = new CommonUserData();
            foreach (JsonProperty member in Members(module))
            {
                switch (member.Name)
                {
                    case "RateUsDialogRated": common.RateUsDialogRated = Int(member.Value); break;
                    case "RateUsDialogShowCount": common.RateUsDialogShowCount = Int(member.Value); break;
                    case "SessionCounter": common.SessionCounter = Int(member.Value); break;
                    case "AudioMuteAll": common.AudioMuteAll = Bool(member.Value); break;
                    case "SoundsMuteAll": common.SoundsMuteAll = Bool(member.Value); break;
                    case "NeverSleep": common.NeverSleep = Bool(member.Value); break;
                    case "GyroEnabled": common.GyroEnabled = Bool(member.Value); break;
                    default: Clean = false; break;
                }
            }

            return common;
        }

        private List<(int Id, bool Empty)> ReadSlots(JsonElement module)
        {
            List<(int Id, bool Empty)> slots = [];
            foreach (JsonProperty member in Members(module))
            {
                if (member.Name != "m_Slots")
                {
                    Clean = false;
                    continue;
                }

                // Starting over makes a repeated m_Slots replace the earlier list instead of
                // adding to it.
                slots = [];
                foreach (JsonElement slot in NullableArray(member.Value))
                {
                    // A null slot keeps its place in the list as an empty slot with its index as
                    // id, so a null in third place becomes id 2.
                    if (slot.ValueKind == JsonValueKind.Null)
                    {
                        Clean = false;
                        slots.Add((slots.Count, true));
                        continue;
                    }

                    (int Id, bool Empty) read = (0, true);
                    // A slot without m_SlotId reads as id 0, not as its index, and one without
                    // m_IsEmpty as empty; neither clears Clean. A slot that is not an object
                    // breaks the whole module.
                    foreach (JsonProperty field in Members(slot))
                    {
                        switch (field.Name)
                        {
                            case "m_SlotId": read.Id = Int(field.Value); break;
                            case "m_IsEmpty": read.Empty = Bool(field.Value); break;
                            default: Clean = false; break;
                        }
                    }

                    slots.Add(read);
                }
            }

            return slots;
        }

        private ToolsUserData ReadTools(JsonElement module)
        {
            var tools = new ToolsUserData();
            foreach (JsonProperty member in Members(module))
            {
                switch (member.Name)
                {
                    // Each Options member is read into a new object, so a repeated one carries
                    // nothing over from the first, unlike a repeated envelope.
                    case "Options": tools.Options = ReadOptions(member.Value); break;
                    case "ToolPoints": tools.ToolPoints = ReadToolPoints(member.Value); break;
                    case "NextToolPointsAdd": tools.NextToolPointsAdd = SerializableDateTime.FromTicks(ReadTicks(member.Value)); break;
                    default: Clean = false; break;
                }
            }

            return tools;
        }

        private Options ReadOptions(JsonElement value)
        {
            var options = new Options();
            // Null is tested before Members sees the value, because Members would throw and take
            // the tool points and the time down with it.
            if (value.ValueKind == JsonValueKind.Null)
            {
                Clean = false;
                return options;
            }

            foreach (JsonProperty field in Members(value))
            {
                switch (field.Name)
                {
                    case "BrushSize": options.BrushSize = Int(field.Value); break;
                    case "Intensity": options.Intensity = Int(field.Value); break;
                    default: Clean = false; break;
                }
            }

            return options;
        }

        private List<ToolPoints> ReadToolPoints(JsonElement value)
        {
            var list = new List<ToolPoints>();
            foreach (JsonElement entry in NullableArray(value))
            {
                // A null entry is dropped, whereas a null slot keeps its place. Entries that share
                // a ToolId all pass through here and are reduced to one in BringIntoRange.
                if (entry.ValueKind == JsonValueKind.Null)
                {
                    Clean = false;
                    continue;
                }

                var points = new ToolPoints();
                foreach (JsonProperty field in Members(entry))
                {
                    switch (field.Name)
                    {
                        case "ToolId": points.ToolId = Int(field.Value); break;
                        case "Count": points.Count = Int(field.Value); break;
                        default: Clean = false; break;
                    }
                }

                list.Add(points);
            }

            return list;
        }

        /// <summary>
        /// Without a _ticks member the result is 0 and Clean is untouched. An unknown member only
        /// clears Clean, while a _ticks that is not a whole number within long breaks the tools
        /// module.
        /// </summary>
        private long ReadTicks(JsonElement value)
        {
            long ticks = 0;
            foreach (JsonProperty field in Members(value))
            {
                if (field.Name != "_ticks")
                {
                    Clean = false;
                }
                else if (field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt64(out long read))
                {
                    ticks = read;
                }
                else
                {
                    throw new BrokenModule();
                }
            }

            return ticks;
        }

        /// <summary>An object's members; a name given twice is noted (the last one counts). Anything else breaks the module.</summary>
        private IEnumerable<JsonProperty> Members(JsonElement value)
        {
            // As this is an iterator, the check runs when a caller's foreach asks for the first
            // member, not at the call. The readers enumerate inside Module's try, so the exception
            // is still caught there.
            if (value.ValueKind != JsonValueKind.Object)
            {
                throw new BrokenModule();
            }

            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty member in value.EnumerateObject())
            {
                // The compound assignment does not short-circuit, so the name is added to the set
                // even when Clean is already false.
                Clean &= names.Add(member.Name);
                yield return member;
            }
        }

        /// <summary>An array's elements; null reads as an empty list that is noted. Anything else breaks the module.</summary>
        private IEnumerable<JsonElement> NullableArray(JsonElement value)
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                Clean = false;
                return [];
            }

            return value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : throw new BrokenModule();
        }

        /// <summary>
        /// Fractions, text, null and numbers beyond int, such as 2147483648, all break the module;
        /// none of them is rounded or clamped.
        /// </summary>
        private static int Int(JsonElement value) =>
            value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int read) ? read : throw new BrokenModule();

        private static bool Bool(JsonElement value) => value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new BrokenModule(),
        };

        /// <summary>
        /// Runs after the modules are settled and clears Clean for each value it has to change. The
        /// literal bounds repeat s_Limits (brush 1 to 8, six intensities as 0 to 5, an interval of
        /// 30 minutes), so the two must be changed together.
        /// </summary>
        private void BringIntoRange()
        {
            Common.RateUsDialogRated = AtLeastZero(Common.RateUsDialogRated);
            Common.RateUsDialogShowCount = AtLeastZero(Common.RateUsDialogShowCount);
            Common.SessionCounter = AtLeastZero(Common.SessionCounter);
            Tools.Options.BrushSize = Within(Tools.Options.BrushSize, 1, 8);
            Tools.Options.Intensity = Within(Tools.Options.Intensity, 0, 5);
            var kept = new List<ToolPoints>();
            foreach (ToolPoints points in Tools.ToolPoints)
            {
                // The first entry for a tool wins, the reverse of repeated JSON names: counts 4
                // and then 9 for tool 3 leave 4. A dropped entry's own count is not looked at.
                if (kept.Any(p => p.ToolId == points.ToolId))
                {
                    Clean = false;
                    continue;
                }

                // The cap comes from the same limits the game is given; a tool for which it is
                // null is held only to zero or more.
                points.Count = Within(points.Count, 0, s_Limits.ToolPointCap(points.ToolId) ?? int.MaxValue);
                kept.Add(points);
            }

            Tools.ToolPoints = kept;
            long latest = s_Now.UtcDateTime.AddMinutes(30).Ticks;
            long ticks = Tools.NextToolPointsAdd.Ticks;
            // A time exactly 30 minutes ahead still counts as in range; one tick more is pulled
            // back to that point, and a negative one goes to 0.
            if (ticks < 0 || ticks > latest)
            {
                Clean = false;
                Tools.NextToolPointsAdd = SerializableDateTime.FromTicks(Math.Clamp(ticks, 0, latest));
            }
        }

        private int AtLeastZero(int value) => Within(value, 0, int.MaxValue);

        /// <summary>
        /// Both bounds are inclusive. The minimum must not exceed the maximum, or Math.Clamp
        /// throws.
        /// </summary>
        private int Within(int value, int min, int max)
        {
            Clean &= value >= min && value <= max;
            return Math.Clamp(value, min, max);
        }

        /// <summary>Base64, then one gzip stream whose trailer's checksum and length match, of whole UTF-16 code units.</summary>
        private static string? Unpack(string packed)
        {
            byte[] bytes;
            try
            {
                bytes = Convert.FromBase64String(packed);
            }
            catch (FormatException)
            {
                return null;
            }

            // No bytes give empty text instead of null. It is not valid JSON either, so Module
            // ends in defaults both ways.
            if (bytes.Length == 0)
            {
                return string.Empty;
            }

            // A gzip member has at least a 10-byte header and an 8-byte trailer and begins with 1F
            // 8B. The length test also keeps the trailer reads below inside the array.
            if (bytes.Length < 18 || bytes[0] != 0x1F || bytes[1] != 0x8B)
            {
                return null;
            }

            using var raw = new MemoryStream();
            try
            {
                using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
                gzip.CopyTo(raw);
            }
            catch (InvalidDataException)
            {
                return null;
            }

            byte[] text = raw.ToArray();
            // The last eight bytes are the CRC-32 and then the unpacked length, both
            // little-endian. They are taken from the end of the data, so a stream that was cut
            // short or has bytes appended fails unless those bytes happen to match.
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 8));
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
            // An odd number of bytes would end in half a UTF-16 code unit, so it is refused even
            // when the checksum agrees.
            return size == (uint)text.Length && crc == Crc32(text) && text.Length % 2 == 0 ? Encoding.Unicode.GetString(text) : null;
        }

        /// <summary>
        /// Computes the CRC-32 that gzip uses, bit by bit: it starts from all ones and inverts at
        /// the end, so empty input gives 0.
        /// </summary>
        private static uint Crc32(byte[] data)
        {
            uint crc = 0xFFFFFFFF;
            foreach (byte b in data)
            {
                crc ^= b;
                for (int k = 0; k < 8; k++)
                {
                    // Negating the low bit gives a mask of all ones or all zeros, so the
                    // polynomial is mixed in only when the bit shifted out was 1.
                    crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
                }
            }

            return ~crc;
        }
    }
}
