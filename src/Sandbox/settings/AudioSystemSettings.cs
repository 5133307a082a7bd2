using System.Text.Json.Serialization;
using Varnel.Engine.Assets;

namespace Helvane.Settings;

/// <summary>An authored record with an integer identifier.</summary>
public interface ISettingsID
{
    int ID { get; }
}

/// <summary>One sound effect request: which clip, how loud, looping or not, and which mixer group it plays through.</summary>
public sealed class AudioActionSettings : ISettingsID
{
    /// <summary>The identifier other settings refer to this entry by.</summary>
    [JsonPropertyName("m_ID")]
    public int ID { get; init; }

    /// <summary>A disabled action never plays.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Label for authors.</summary>
    public string Name { get; set; } = string.Empty;

    public bool HasPlaylist { get; set; }

    public PlaylistSettingsId Playlist { get; set; } = new();

    public AudioClipSettingsId AudioClip { get; set; } = new();

    /// <summary>Action volume, clamped to 0..1 when used.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Loops for as long as its owner keeps it alive.</summary>
    public bool Loop { get; set; }

    /// <summary>Name of the mixer group the sound is routed to.</summary>
    public string MixerGroup { get; set; } = string.Empty;
}

/// <summary>One clip and the part of it that is played.</summary>
public sealed class AudioClipSettings : ISettingsID
{
    /// <summary>The identifier other settings refer to this entry by.</summary>
    [JsonPropertyName("m_ID")]
    public int ID { get; init; }

    public string Name { get; set; } = string.Empty;

    /// <summary>The clip asset, loaded on first use.</summary>
    public AssetReference AudioClipSource { get; set; } = AssetReference.None;

    /// <summary>Clip volume, clamped to 0..1 when used.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Start point as a fraction of the clip length.</summary>
    public float StartPos { get; set; }

    /// <summary>End point as a fraction of the clip length.</summary>
    public float EndPos { get; set; } = 1f;
}

/// <summary>A named list of clips, for the music player.</summary>
public sealed class PlaylistSettings : ISettingsID
{
    [JsonInclude]
    [JsonPropertyName("m_AudioClips")]
    private AudioClipSettingsId[] m_AudioClips = [];

    /// <summary>The identifier other settings refer to this entry by.</summary>
    [JsonPropertyName("m_ID")]
    public int ID { get; init; }

    public string Name { get; set; } = string.Empty;

    [JsonIgnore]
    public IReadOnlyList<AudioClipSettingsId> AudioClips => m_AudioClips ?? [];
}

/// <summary>
/// All sound-effect actions, clips and playlists of the game, with look-up tables by identifier built when the asset
/// is loaded into the settings tree.
/// </summary>
/// <remarks>Main thread only; read-only once initialised.</remarks>
public sealed class AudioSystemSettings : SettingsAsset, ISettingsObject, IValidatedSettings
{
    [JsonInclude]
    [JsonPropertyName("m_Actions")]
    private AudioActionSettings[] m_Actions = [];

    [JsonInclude]
    [JsonPropertyName("m_AudioClips")]
    private AudioClipSettings[] m_AudioClips = [];

    [JsonInclude]
    [JsonPropertyName("m_Playlists")]
    private PlaylistSettings[] m_Playlists = [];

    private readonly Dictionary<int, AudioActionSettings> m_ActionsLookUpTable = [];
    private readonly Dictionary<int, AudioClipSettings> m_ClipsLookUpTable = [];
    private readonly Dictionary<int, PlaylistSettings> m_PlaylistLookUpTable = [];

    /// <summary>Object template carrying one audio source; the source pool clones it.</summary>
    public AssetReference AudioSourceTemplate { get; set; } = AssetReference.None;

    /// <summary>
    /// Leaves out missing entries and every entry whose identifier an earlier one of its list already has (the
    /// tables would refuse it), and brings volumes and the clips' start and end points into 0..1 with the end point
    /// not before the start point.
    /// </summary>
    public bool Validate(SettingsCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        m_Actions = Distinct(check, "m_Actions", m_Actions);
        m_AudioClips = Distinct(check, "m_AudioClips", m_AudioClips);
        m_Playlists = Distinct(check, "m_Playlists", m_Playlists);
        for (int i = 0; i < m_Actions.Length; i++)
        {
            AudioActionSettings action = m_Actions[i];
            action.MasterVolume = check.Clamp(Field("m_Actions", i, nameof(action.MasterVolume)), action.MasterVolume, 0f, 1f, 1f);
        }

        for (int i = 0; i < m_AudioClips.Length; i++)
        {
            AudioClipSettings clip = m_AudioClips[i];
            clip.Volume = check.Clamp(Field("m_AudioClips", i, nameof(clip.Volume)), clip.Volume, 0f, 1f, 1f);
            clip.StartPos = check.Clamp(Field("m_AudioClips", i, nameof(clip.StartPos)), clip.StartPos, 0f, 1f, 0f);
            clip.EndPos = check.Clamp(Field("m_AudioClips", i, nameof(clip.EndPos)), clip.EndPos, clip.StartPos, 1f, 1f);
        }

        return true;
    }

    /// <summary>Builds the look-up tables.</summary>
    /// <exception cref="InvalidOperationException">Two actions, two clips or two playlists share an identifier.</exception>
    public void Initialize()
    {
        Fill(m_ActionsLookUpTable, m_Actions, "actions");
        Fill(m_ClipsLookUpTable, m_AudioClips, "clips");
        Fill(m_PlaylistLookUpTable, m_Playlists, "playlists");
    }

    /// <summary>The action with identifier <paramref name="id"/>, or null.</summary>
    public AudioActionSettings? GetAction(int id) => m_ActionsLookUpTable.GetValueOrDefault(id);

    /// <summary>The clip with identifier <paramref name="id"/>, or null.</summary>
    public AudioClipSettings? GetAudioCLip(int id) => m_ClipsLookUpTable.GetValueOrDefault(id);

    /// <summary>The playlist with identifier <paramref name="id"/>, or null.</summary>
    public PlaylistSettings? GetPlaylist(int id) => m_PlaylistLookUpTable.GetValueOrDefault(id);

    public IReadOnlyList<AudioActionSettings> GetAllActions() => m_Actions;

    public IReadOnlyList<AudioClipSettings> GetAllAudioClips() => m_AudioClips;

    public IReadOnlyList<PlaylistSettings> GetAllPlaylists() => m_Playlists;

    private static string Field(string list, int index, string member) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{list}[{index}].{member}");

    private static T[] Distinct<T>(SettingsCheck check, string list, T[]? entries) where T : class, ISettingsID
    {
        var kept = new List<T>(entries?.Length ?? 0);
        var ids = new HashSet<int>();
        for (int i = 0; i < (entries?.Length ?? 0); i++)
        {
            T? entry = entries![i];
            if (entry == null)
            {
                check.Warn(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{list}[{i}]"), "is null; it is left out.");
            }
            else if (!ids.Add(entry.ID))
            {
                check.Warn(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{list}[{i}]"), $"has the identifier {entry.ID}, which an earlier entry already has; it is left out.");
            }
            else
            {
                kept.Add(entry);
            }
        }

        return [.. kept];
    }

    private static void Fill<T>(Dictionary<int, T> table, T[] entries, string kind) where T : ISettingsID
    {
        table.Clear();
        foreach (T entry in entries)
        {
            if (!table.TryAdd(entry.ID, entry))
            {
                throw new InvalidOperationException($"The audio settings list two {kind} with the identifier {entry.ID}; identifiers must be unique");
            }
        }
    }
}
