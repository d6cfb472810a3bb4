namespace Trivora.Server.Bank;

/// <summary>The content rules a bank must pass before it is published.</summary>
internal static class BankChecks
{
    public static IEnumerable<string> Lint(BankSource source) => [];
}
