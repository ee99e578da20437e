namespace UpTheFlue.Platform;

public enum BodyType
{
    Dynamic,
    Static,
}
