namespace Shell;

/// <summary>Entry point of the shell executable.</summary>
public static class Program
{
    public static int Main(string[] args) => 0;
}
