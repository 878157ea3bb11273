namespace Mirvane.Game.Content;

/// <summary>What the progress store needs of an achievement record.</summary>
internal interface IAchievementRecord
{
    /// <summary>The record that unlocks the new challenge.</summary>
    bool isNewChallenge { get; }

    /// <summary>Its status is UNLOCK or RECEIVED.</summary>
    bool IsUnlockedOrReceived { get; }

    void UpdateStatus(bool force);
}
