namespace UpTheFlue.Platform;

public enum ParamKind
{
    Bool,
    Int,
    Trigger,
}
