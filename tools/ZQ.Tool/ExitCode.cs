namespace ZQ.Tool;

/// <summary>The tool's exit codes.</summary>
public static class ExitCode
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;
}
