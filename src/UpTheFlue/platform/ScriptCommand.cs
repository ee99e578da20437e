namespace UpTheFlue.Platform;

public readonly record struct ScriptCommand(long Frame, ScriptAction Action, float X = 0, float Y = 0, string Name = "",
    Key Key = Key.None, PadButton Pad = PadButton.A);
