using Haulwell.Game.Level;

namespace Haulwell.Game.Content.Level;

/// <summary>What a level's briefing says: its steps in order and the advice its stations call for.</summary>
public sealed record LevelBrief(int Level, IReadOnlyList<string> Objectives, BriefingTip[] Tips);
