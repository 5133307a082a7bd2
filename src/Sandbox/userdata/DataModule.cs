namespace Helvane.User.DataModules;

/// <summary>
/// Base of every user data module: a plain record whose public members are persisted as compact JSON, in
/// declaration order.
/// </summary>
/// <remarks>Modules are edited in place by their owners on the main thread and written by <see cref="User.Save"/>.</remarks>
public abstract class DataModule
{
    private List<string>? m_ReadNotes;

    /// <summary>
    /// Brings every stored value into the range the game can have written, reporting each change through
    /// <paramref name="check"/>; called once after the module was read. Nothing to check by default.
    /// </summary>
    public virtual void Validate(StoredValueCheck check)
    {
    }

    /// <summary>Hands over, and forgets, what reading replaced with defaults (see <see cref="NoteReadDefault"/>).</summary>
    internal IReadOnlyList<string> TakeReadNotes()
    {
        IReadOnlyList<string> notes = m_ReadNotes ?? [];
        m_ReadNotes = null;
        return notes;
    }

    /// <summary>
    /// Notes, while the module is being read, that something the stored text held (an explicit null, say) was replaced
    /// with a default, so that the loader can keep the original file.
    /// </summary>
    protected void NoteReadDefault(string sentence) => (m_ReadNotes ??= []).Add(sentence);
}

/// <summary>Implemented by every module version from 2 on: fills the new version from the previous one.</summary>
public interface IDataMigration
{
    void MigrateData(DataModule oldData);
}

/// <summary>Hands out the loaded module of a type.</summary>
public interface IDataModuleProvider
{
    /// <summary>The loaded module of type <typeparamref name="TDataType"/>, or null (logged) when there is none.</summary>
    TDataType? Get<TDataType>()
        where TDataType : DataModule;
}

/// <summary>A broken invariant of the user data modules, such as a stored version no loader supports.</summary>
public sealed class DataModuleException(string message) : Exception(message)
{
}
