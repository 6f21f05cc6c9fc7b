using Tenvale;

namespace Tenvale.LevelGen;

/// <summary>Loads the shipped shape catalogue into <see cref="BlockData"/>, as the game does at start-up.</summary>
public static class LevelCatalogue
{
    public static void Load()
    {
        var level = new BlockLevel();
        level.Init();
        BlockData.Init(level.GetDataBlockConfigs(out _), level.GetBlockGroup());
    }
}
