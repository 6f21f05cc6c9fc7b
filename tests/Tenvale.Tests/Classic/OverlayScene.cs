using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>The real start scene on a fresh data folder, stepped until the first game has started.</summary>
public sealed class OverlayScene() : StartedScene(HeadlessHost.Create(GameRoot.Build));
