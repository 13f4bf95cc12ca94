/// <summary>Names the game's assembly, so hosts and tests can register its content types.</summary>
public static class ZephanAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(ZephanAssembly).Assembly;
}
