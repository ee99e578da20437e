namespace UpTheFlue.Platform;

public readonly record struct ScriptCommand(long Frame, ScriptAction Action, float X = 0, float Y = 0, string Name = "",
    KeyChord Key = default, PadButton Pad = PadButton.A);
