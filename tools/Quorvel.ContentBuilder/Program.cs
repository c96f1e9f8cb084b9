namespace Quorvel.ContentBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Quorvel.ContentBuilder build|publish --out DIR|validate");
        return args.Length == 0 ? 1 : 0;
    }
}
