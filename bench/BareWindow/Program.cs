/*
 * Passes its arguments to BareLoop.Run and exits with the returned code, 1 if no window opens.
 */
namespace UpTheFlue.Bench;

public static class Program
{
    public static int Main(string[] args) => BareLoop.Run(args);
}
