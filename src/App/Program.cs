using System.CommandLine;
using Curbside.App.Verbs;

namespace Curbside.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = RunOptions.BuildRootCommand();
        return root.Parse(args).Invoke();
    }
}
