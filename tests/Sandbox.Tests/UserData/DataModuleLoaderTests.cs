/*
 * Checks how a loader turns a stored envelope, the version V and the compressed text D, into the
 * newest module and packs it up again. A private counter module in two versions, served by a
 * loader that can leave the migration out, drives the step from version 1 to 2. The other tests
 * use the real loaders and the manager for envelopes that were never saved, were never loaded or
 * carry an unknown version.
 */
using Helvane.User.DataModules;
using Varnel.Engine.Diagnostics;

namespace Varnel.Tests.UserData;

public class DataModuleLoaderTests
{
    private sealed class CounterV1 : DataModule
    {
        public int Count { get; set; } = 1;
    }

    private sealed class CounterV2 : DataModule, IDataMigration
    {
        public long Total { get; set; }

        /// <summary>
        /// The factor of ten tells a migrated value from a copied one: a Count of 4 becomes a Total
        /// of 40.
        /// </summary>
        public void MigrateData(DataModule oldData) => Total = ((CounterV1)oldData).Count * 10L;
    }

    private sealed class UnmigratableV2 : DataModule
    {
    }

    /// <summary>Knows versions 1 and 2 of a counter module; version 2 migrates unless told otherwise.</summary>
    private sealed class CounterLoader(bool withMigration) : DataModuleLoader
    {
        /// <summary>
        /// A null answer means that the version does not exist, so 2 is the newest version this
        /// loader can reach.
        /// </summary>
        protected override DataModule? GetDataModule(int version) => version switch
        {
            1 => new CounterV1(),
            2 => withMigration ? new CounterV2() : new UnmigratableV2(),
            _ => null,
        };
    }

    [Fact]
    public void An_older_module_is_migrated_to_the_newest_version_and_saved_as_it()
    {
        // The stored Count differs from the default of 1, so a Total of 40 proves that D was read;
        // defaults would give 10.
        var loader = new CounterLoader(withMigration: true) { V = 1, D = ZipHelper.Compress("{\"Count\":4}") };

        var module = Assert.IsType<CounterV2>(loader.Load());
        loader.Save();

        Assert.Equal(40, module.Total);
        Assert.Equal(2, loader.V);
        Assert.Equal("{\"Total\":40}", ZipHelper.Decompress(loader.D));
    }

    [Fact]
    public void A_never_saved_envelope_loads_defaults_at_version_one()
    {
        // Version 0 means nothing was saved yet, so the text in D is dropped instead of being
        // read.
        var loader = new ToolsUserDataLoader { V = 0, D = "ignored" };
        Assert.IsType<ToolsUserData>(loader.Load());
        Assert.Equal(1, loader.V);
        Assert.Equal(string.Empty, loader.D);
    }

    public static TheoryData<DataModuleLoader, string> Failures => new()
    {
        { new CommonUserDataLoader { V = 5 }, "Missing DataModule for version 5" },
        { new CommonUserDataLoader { V = -1 }, "Missing DataModule for version -1" },
        {
            new CounterLoader(withMigration: false) { V = 1 },
            "DataModule is missing migration! Every 2nd+ DataModule has to have it! " + typeof(UnmigratableV2).FullName
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Broken_invariants_fail_with_their_fixed_texts(DataModuleLoader loader, string message)
    {
        var error = Assert.Throws<DataModuleException>(() => loader.Load());
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void An_envelope_that_was_never_loaded_is_saved_unchanged()
    {
        // Without a Load there is no module to write, and Save must not replace the stored text
        // with an empty one.
        var loader = new CommonUserDataLoader { V = 3, D = "kept" };
        loader.Save();
        Assert.Equal((3, "kept"), (loader.V, loader.D));
    }

    [Fact]
    public void Looking_up_a_module_that_was_not_loaded_logs_and_returns_nothing()
    {
        var manager = new UserDataManager();
        manager.Load();
        // Capturing starts after Load, so the errors seen below come from the lookups alone.
        using var log = new LogCapture();

        Assert.Null(manager.Get<CounterV1>());
        Assert.NotNull(manager.Get<SaveSlotsUserData>());
        Assert.Contains(log.Errors, line => line.Contains("Missing data of type: " + typeof(CounterV1).FullName, StringComparison.Ordinal));
    }
}
