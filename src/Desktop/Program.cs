using Seram.Engine;

namespace Seram.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        Console.WriteLine("Seram: the window and content come next.");
        return 0;
    }
}
