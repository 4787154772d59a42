namespace Zarnok.Desktop;

public static class Program
{
    public static int Main(string[] args) => HeadlessDemo.Run(args);
}
