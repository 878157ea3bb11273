// Each test builds its own world and game root, so the tests run in parallel; classes that open
// the window or the sound device, or read the process's log file, join the shared collections.

namespace Mirvane.Game.Tests
{
    using System.Runtime.CompilerServices;

    static class TestProcess
    {
        /// <summary>A root built without a store folder keeps its store account in a folder of this test run, never the user's.</summary>
        [ModuleInitializer]
        internal static void KeepTheStoreAccountApart()
            => Environment.SetEnvironmentVariable(Mirvane.Game.Services.Store.StoreOptions.FolderVariable,
                Path.Combine(Path.GetTempPath(), "mirvane-test-store-" + Environment.ProcessId));
    }
}
