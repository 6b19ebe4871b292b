namespace Quillmark.App;

internal static class Program
{
    static int Main() => 0;
}
