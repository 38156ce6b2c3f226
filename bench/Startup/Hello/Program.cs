// The reference of the start-up row: the smallest .NET console program.
Console.WriteLine("Hello, World!");
