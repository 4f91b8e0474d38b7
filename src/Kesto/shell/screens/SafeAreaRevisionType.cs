namespace Kesto;

/// <summary>How <see cref="SafeAreaRevision"/> fits its panel into the safe area.</summary>
public enum SafeAreaRevisionType
{
    /// <summary>Scales the panel by the safe area's share of the screen height.</summary>
    Scale = 0,

    /// <summary>Sets the panel's anchors to the safe area.</summary>
    Anchor = 1,
}
