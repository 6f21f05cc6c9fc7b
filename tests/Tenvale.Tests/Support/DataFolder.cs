using Tenvale.Engine;

namespace Tenvale.Tests.Support;

/// <summary>A headless host on a fresh data folder with the settings store opened there; restores the defaults when disposed.</summary>
internal sealed class DataFolder : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();

    public DataFolder() => SettingsStore.Current = SettingsStore.OpenFolder(Path);

    public string Path => host.DataPath;

    /// <summary>Opens the store file again, as the next run would.</summary>
    public SettingsStore Reopen() => SettingsStore.Current = SettingsStore.OpenFolder(Path);

    public void Dispose()
    {
        SettingsStore.Current = SettingsStore.InMemory();
        GameClock.Provider = TimeProvider.System;
        host.Dispose();
    }
}
