namespace UpTheFlue.Interface;

public enum ScreenOrientation
{
    Landscape = 0,
    Portrait = 1,
}
