using System.Text.Json.Serialization;
using Varnel.Simulation;

namespace Helvane.User.DataModules;

/// <summary>
/// The compiled JSON reader and writer of a slot's grid snapshot: compact, members in declaration order, as the rest of
/// the user data. A full canvas holds a few hundred thousand numbers, so the reflection-free path is what keeps saving
/// and loading quick.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(ParticleGridSave))]
internal sealed partial class SnapshotJson : JsonSerializerContext;
