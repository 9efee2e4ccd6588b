// Prints a notice to standard error and exits with 1.
Console.Error.WriteLine("BlockQuorvel server: not built yet.");
return 1;
