namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Battlegrid");
        return 0;
    }
}
