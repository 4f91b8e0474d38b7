using Engine.Core;

namespace Kesto;

/// <summary>The in-game screen: it holds the counter and the level bar, which the game UI's controller keeps up to date.</summary>
public sealed class MainUI : Behaviour;
