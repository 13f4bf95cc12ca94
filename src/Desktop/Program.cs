/*
 * Parses the arguments, then either exits early or runs the desktop host, whose result becomes the
 * process exit code.
 */
namespace Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, Console.Error);
        if (options == null)
        {
            return CommandLine.EXIT_USAGE;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.USAGE);
            return 0;
        }
        // Tested after the help branch, so help still prints with no display.
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine(DesktopHost.NO_DISPLAY_MESSAGE);
            return DesktopHost.EXIT_NO_DISPLAY;
        }
        return new DesktopHost(options).Run();
    }
}
