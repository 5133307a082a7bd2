/*
 * Produces damaged variants of a valid user data file for the fuzz tests, from flipped bits to
 * edits deep inside a module. The file is a JSON object whose members are envelopes with a version
 * V and data D, and D is module JSON in UTF-16, gzipped and written as Base64. Mutate draws one
 * kind of damage and applies it at one of three levels: to the raw bytes or text, to the outer
 * tree through EditTree, or to an unpacked module through EditModule and EditModuleText. Choices
 * come from the Random passed in, so an equally seeded one repeats the same damage. Some draws
 * change nothing or leave a readable file, so a result is not bound to be rejected.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Varnel.Tests.UserData;

public sealed partial class UserDataFuzzTests
{
    /// <summary>
    /// JSON punctuation, digits and the letters of true, false and null, so that random text often
    /// comes close to real JSON.
    /// </summary>
    private const string JsonishAlphabet = "{}[]\":,0123456789-+eE.tfalsenru \\/=ABZabz";

    /// <summary>
    /// Raw JSON text placed behind "V":, which is why the string has its own quotes. 1.0 and 1e0
    /// equal 1 but are written differently, and 2147483648 is one more than an int can hold.
    /// </summary>
    private static readonly string[] s_Versions = ["0", "2", "-1", "\"1\"", "1.0", "1e0", "null", "2147483648", "true", "{}"];

    /// <summary>
    /// Raw JSON text as well: the limits of int and long, a value between them that overflows only
    /// int, and values of the wrong type.
    /// </summary>
    private static readonly string[] s_ModuleValues =
        ["-2147483648", "2147483647", "-1", "0", "1", "7", "1099511627776", "9223372036854775807", "-9223372036854775808", "1.5", "\"5\"", "true", "false", "null", "[]", "{}"];

    /// <summary>One mutation of <paramref name="valid"/>, named by the kind of damage.</summary>
    private static (string Operator, byte[] File) Mutate(byte[] valid, Random random)
    {
        string text = Encoding.UTF8.GetString(valid);
        // A copy, because the first two cases write in place and the caller's array must stay
        // intact.
        byte[] bytes = [.. valid];
        // Draws 0 to 18, and 18 falls to the default. A new case needs a higher bound too, or it
        // is never drawn.
        switch (random.Next(19))
        {
            case 0:
                for (int n = random.Next(1, 4); n > 0; n--)
                {
                    // Flips exactly one bit, for example 0x41 ^ 0x04 = 0x45. Two rounds may hit
                    // the same bit and cancel out.
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }

                return ("bits flipped", bytes);
            case 1:
                for (int n = random.Next(1, 4); n > 0; n--)
                {
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                }

                return ("bytes replaced", bytes);
            case 2:
                {
                    int at = random.Next(text.Length);
                    // The length is cut to what is left: with 100 characters, a start of 95 and a
                    // draw of 20, five are removed.
                    return ("range deleted", Utf8(text.Remove(at, Math.Min(random.Next(1, 24), text.Length - at))));
                }

            case 3:
                // The + 1 lets the insertion also land behind the last character.
                return ("characters inserted", Utf8(text.Insert(random.Next(text.Length + 1), RandomText(random, random.Next(1, 8)))));
            case 4:
                // Keeps between none and all but one of the bytes, so the result may be empty but
                // is never whole.
                return ("truncated", bytes[..random.Next(bytes.Length)]);
            case 5:
                {
                    int at = random.Next(text.Length);
                    string piece = text.Substring(at, Math.Min(random.Next(1, 40), text.Length - at));
                    return ("range repeated", Utf8(text.Insert(at, piece)));
                }

            case 6:
                return ("letter case of a name changed", Utf8(ReplaceOne(text, NameRegex(), random, m => ToggleCase(m.Value, random))));
            case 7:
                return ("version replaced", Utf8(ReplaceOne(text, VersionRegex(), random, _ => "\"V\":" + Pick(s_Versions, random))));
            case 8:
                return ("data replaced", Utf8(ReplaceOne(text, DataRegex(), random, _ => "\"D\":\"" + RandomData(random) + "\"")));
            case 9:
                return ("member removed", Utf8(EditTree(text, random, RemoveMember)));
            case 10:
                return ("member added", Utf8(EditTree(text, random, AddMember)));
            case 11:
                return ("envelope data swapped", Utf8(EditTree(text, random, SwapData)));
            case 12:
                // Cuts off the last character, which must be the closing brace, and appends a
                // second envelope under a used name. It works on text because a JsonObject cannot
                // hold a name twice.
                return ("envelope repeated", Utf8(text[..^1] + ",\"" + Pick(s_Names, random) + "\":{\"V\":1,\"D\":\"" + IndependentCodec.Pack("{}") + "\"}}"));
            case 13:
                return ("module value changed", Utf8(EditModule(text, random, (node, r) => SetLeaf(node, r))));
            case 14:
                return ("module member renamed", Utf8(EditModule(text, random, (node, r) => RenameMember(node, r))));
            case 15:
                return ("module member added", Utf8(EditModule(text, random, (node, r) => AddModuleMember(node, r))));
            case 16:
                return ("module member removed", Utf8(EditModule(text, random, (node, r) => RemoveModuleMember(node, r))));
            case 17:
                return ("module member repeated", Utf8(EditModuleText(text, random, RepeatFirstMember)));
            default:
                return ("white space added", Utf8(AddWhiteSpace(text, random)));
        }
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The list must not be empty: Next(0) gives 0 and the index then throws. Callers with a list
    /// that may be empty check it first.
    /// </summary>
    private static T Pick<T>(IReadOnlyList<T> items, Random random) => items[random.Next(items.Count)];

    private static string RandomText(Random random, int length) =>
        string.Concat(Enumerable.Range(0, length).Select(_ => JsonishAlphabet[random.Next(JsonishAlphabet.Length)]));

    /// <summary>
    /// Changes the case of one letter, such as m_Slots to m_slots. The text needs at least one
    /// letter; quotes and the colon of a matched name are passed over.
    /// </summary>
    private static string ToggleCase(string name, Random random)
    {
        char[] chars = name.ToCharArray();
        int[] letters = [.. Enumerable.Range(0, chars.Length).Where(i => char.IsLetter(chars[i]))];
        int at = Pick(letters, random);
        chars[at] = char.IsUpper(chars[at]) ? char.ToLowerInvariant(chars[at]) : char.ToUpperInvariant(chars[at]);
        return new string(chars);
    }

    /// <summary>
    /// Replaces a single randomly chosen match and returns the text unchanged if there is none. The
    /// replacement is spliced in literally, so a $ in it has no special meaning.
    /// </summary>
    private static string ReplaceOne(string text, Regex pattern, Random random, Func<Match, string> replacement)
    {
        MatchCollection matches = pattern.Matches(text);
        if (matches.Count == 0)
        {
            return text;
        }

        Match match = matches[random.Next(matches.Count)];
        return string.Concat(text.AsSpan(0, match.Index), replacement(match), text.AsSpan(match.Index + match.Length));
    }

    /// <summary>
    /// Data that fails at different depths: not Base64, not gzip, not JSON, the wrong shape, or
    /// just an odd value. The results contain no quote or backslash, so the caller can put them
    /// between quotes unescaped.
    /// </summary>
    private static string RandomData(Random random)
    {
        switch (random.Next(8))
        {
            case 0: return Pick(["", "=", "==", "AAAA", "@@", " ", "AA==", "H4sI"], random);
            case 1:
                {
                    byte[] noise = new byte[random.Next(1, 40)];
                    random.NextBytes(noise);
                    return Convert.ToBase64String(noise);
                }

            case 2: return IndependentCodec.Pack(RandomText(random, random.Next(0, 30)));
            case 3: return IndependentCodec.Pack(Pick(["{}", "null", "[]", "\"text\"", "0", "{\"SessionCounter\":3}"], random));
            // Well-formed module contents, which may land in the envelope of a different module.
            case 4: return IndependentCodec.Pack(Pick([CommonJsonOf(random), "{\"m_Slots\":[]}", "{\"Options\":{\"BrushSize\":2,\"Intensity\":1}}"], random));
            case 5:
                {
                    // A gzip stream cut short: the reader stops quietly, the trailer shows it.
                    byte[] whole = Convert.FromBase64String(IndependentCodec.Pack("{\"SessionCounter\":3,\"GyroEnabled\":true}"));
                    return Convert.ToBase64String(whole[..random.Next(1, whole.Length)]);
                }

            // Drops the last byte of the UTF-16 text: 20 characters make 40 bytes, and the 39 left
            // end in half a character. The gzip stream around them is complete.
            case 6: return Convert.ToBase64String(Gzip(Encoding.Unicode.GetBytes("{\"SessionCounter\":4}")[..^1]));
            default: return IndependentCodec.Pack("{\"SessionCounter\":" + Pick(s_ModuleValues, random) + "}");
        }
    }

    /// <summary>
    /// Formats invariantly, so a negative counter is written the same under every culture. The
    /// doubled braces stand for single ones.
    /// </summary>
    private static string CommonJsonOf(Random random) =>
        FormattableString.Invariant($"{{\"SessionCounter\":{random.Next(-3, 100)},\"NeverSleep\":{(random.Next(2) == 0 ? "false" : "true")}}}");

    private static byte[] Gzip(byte[] raw)
    {
        using var buffer = new MemoryStream();
        // The inner using closes the gzip stream before the buffer is read, as its last block and
        // trailer are only written then.
        using (var gzip = new GZipStream(buffer, CompressionMode.Compress))
        {
            gzip.Write(raw);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Needs text that parses to a JSON object. The edit changes the tree in place, and the result
    /// is written out anew.
    /// </summary>
    private static string EditTree(string text, Random random, Action<JsonObject, Random> edit)
    {
        var root = (JsonObject)JsonNode.Parse(text)!;
        edit(root, random);
        return root.ToJsonString();
    }

    private static void RemoveMember(JsonObject root, Random random)
    {
        var envelope = (JsonObject)root[Pick(s_Names, random)]!;
        // One time in three a whole envelope goes, otherwise only its V or its D.
        if (random.Next(3) == 0)
        {
            root.Remove(Pick(s_Names, random));
        }
        else
        {
            envelope.Remove(random.Next(2) == 0 ? "V" : "D");
        }
    }

    private static void AddMember(JsonObject root, Random random)
    {
        JsonObject target = random.Next(2) == 0 ? root : (JsonObject)root[Pick(s_Names, random)]!;
        // The names v and d differ from the real ones only in case, which tests whether the reader
        // confuses them.
        target[Pick(["m_Extra", "v", "d", "X", "m_CommonUserDataLoader2"], random)] = random.Next(2) == 0 ? JsonValue.Create(1) : new JsonObject();
    }

    private static void SwapData(JsonObject root, Random random)
    {
        // Both draws may give the same envelope, and then nothing changes. Otherwise each data
        // string stays intact but sits under the wrong module.
        var a = (JsonObject)root[Pick(s_Names, random)]!;
        var b = (JsonObject)root[Pick(s_Names, random)]!;
        (string da, string db) = (a["D"]!.GetValue<string>(), b["D"]!.GetValue<string>());
        a["D"] = db;
        b["D"] = da;
    }

    /// <summary>Unpacks one module, edits its JSON tree and packs it back into its envelope.</summary>
    private static string EditModule(string text, Random random, Action<JsonNode, Random> edit) =>
        EditModuleText(text, random, (json, r) =>
        {
            JsonNode node = JsonNode.Parse(json)!;
            edit(node, r);
            return node.ToJsonString();
        });

    private static string EditModuleText(string text, Random random, Func<string, Random, string> edit)
    {
        var root = (JsonObject)JsonNode.Parse(text)!;
        var envelope = (JsonObject)root[Pick(s_Names, random)]!;
        string json = IndependentCodec.Unpack(envelope["D"]!.GetValue<string>());
        // Repacks properly and leaves V alone, so the damage lies only in the module's JSON and
        // gets past the unpacking.
        envelope["D"] = IndependentCodec.Pack(edit(json, random));
        return root.ToJsonString();
    }

    /// <summary>Every object in the tree with one of its member names.</summary>
    private static List<(JsonObject Parent, string Name)> MembersOf(JsonNode node)
    {
        // Goes depth first through objects and arrays. {"m_Slots":[{"Id":1}]} gives m_Slots and
        // Id; array items are walked but not listed themselves.
        var found = new List<(JsonObject, string)>();
        void Walk(JsonNode? n)
        {
            if (n is JsonObject o)
            {
                foreach ((string name, JsonNode? child) in o.ToList())
                {
                    found.Add((o, name));
                    Walk(child);
                }
            }
            else if (n is JsonArray a)
            {
                foreach (JsonNode? child in a)
                {
                    Walk(child);
                }
            }
        }

        Walk(node);
        return found;
    }

    /// <summary>
    /// Any member can be chosen, also one that holds an object or array, which is then replaced
    /// whole. Parsing yields a fresh node each time, and the text null yields a null that is stored
    /// as JSON null.
    /// </summary>
    private static void SetLeaf(JsonNode module, Random random)
    {
        List<(JsonObject Parent, string Name)> members = MembersOf(module);
        if (members.Count > 0)
        {
            (JsonObject parent, string name) = Pick(members, random);
            parent[name] = JsonNode.Parse(Pick(s_ModuleValues, random));
        }
    }

    private static void RenameMember(JsonNode module, Random random)
    {
        List<(JsonObject Parent, string Name)> members = MembersOf(module);
        if (members.Count > 0)
        {
            (JsonObject parent, string name) = Pick(members, random);
            JsonNode? value = parent[name];
            // The value must be detached first, since a node that still has a parent cannot be
            // attached again. The renamed member ends up last.
            parent.Remove(name);
            parent[ToggleCase(name, random)] = value;
        }
    }

    private static void AddModuleMember(JsonNode module, Random random)
    {
        // MembersOf lists only objects that have members, so the module is added to keep the list
        // from being empty for {}. A module with members is therefore in it twice and is drawn
        // more often.
        List<JsonObject> objects = [.. MembersOf(module).Select(m => m.Parent).Distinct(), (JsonObject)module];
        Pick(objects, random)["Zz" + random.Next(10)] = JsonValue.Create(random.Next(-5, 5));
    }

    private static void RemoveModuleMember(JsonNode module, Random random)
    {
        List<(JsonObject Parent, string Name)> members = MembersOf(module);
        if (members.Count > 0)
        {
            (JsonObject parent, string name) = Pick(members, random);
            parent.Remove(name);
        }
    }

    /// <summary>The module's first member written a second time with another value, which a JSON tree cannot hold.</summary>
    private static string RepeatFirstMember(string json, Random random)
    {
        // The copy goes in front of the original, so {"SessionCounter":3} with a draw of 7 becomes
        // {"SessionCounter":7,"SessionCounter":3}. An empty object has no match and stays as it
        // is.
        Match first = FirstMemberRegex().Match(json);
        return first.Success ? json.Insert(1, $"\"{first.Groups[1].Value}\":{Pick(s_ModuleValues, random)},") : json;
    }

    private static string AddWhiteSpace(string text, Random random)
    {
        // White space between tokens, outside strings: after a structural character.
        int[] places = [.. Enumerable.Range(0, text.Length).Where(i => text[i] is '{' or ',' or ':' or '}' or ']')];
        string spaced = text;
        // Works from the back so that an insertion does not shift the places still to come. Each
        // place is used one time in four, so there may be none.
        foreach (int place in places.OrderByDescending(p => p).Where(_ => random.Next(4) == 0))
        {
            spaced = spaced.Insert(place + 1, Pick([" ", "\n", "\t", "\r\n  "], random));
        }

        return spaced;
    }

    /// <summary>
    /// Finds envelope names, V and D alike, because the colon marks a name and leaves out string
    /// values.
    /// </summary>
    [GeneratedRegex("\"[A-Za-z_]+\":")]
    private static partial Regex NameRegex();

    [GeneratedRegex("\"V\":-?[0-9]+")]
    private static partial Regex VersionRegex();

    [GeneratedRegex("\"D\":\"[^\"]*\"")]
    private static partial Regex DataRegex();

    /// <summary>
    /// Matches only compact JSON, with no white space around the first name; group 1 is the name
    /// without its quotes.
    /// </summary>
    [GeneratedRegex("^\\{\"([A-Za-z_]+)\":")]
    private static partial Regex FirstMemberRegex();
}
