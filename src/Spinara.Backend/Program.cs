namespace Spinara.Backend;

/// <summary>The local backend on its own: <c>dotnet run --project src/Spinara.Backend</c>.</summary>
public static class Program
{
    public static int Main(string[] args) => 0;
}
