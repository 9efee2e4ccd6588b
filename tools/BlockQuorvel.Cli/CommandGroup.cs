using System.CommandLine;

namespace BlockQuorvel.Cli;

/// <summary>
/// One command of the tool and everything under it: the word that names it, the line the command list shows,
/// the usage line printed with its help and its mistakes, and the command tree with the help text of every
/// sub-command, option and argument. Each group lives in its own file under Commands/ and is listed once in
/// <see cref="CommandLine"/>.
/// </summary>
public sealed record CommandGroup(string Name, string Summary, string Usage, Func<Command> Build);
