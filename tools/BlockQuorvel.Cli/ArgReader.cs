using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace BlockQuorvel.Cli;

/// <summary>
/// The words given to one command, as the parser found them: <c>--name value</c> (or <c>--name=value</c>)
/// options, <c>--flag</c> switches and positional words, each checked when the command reads it, so that a
/// mistake gets a message that names the option. Every word must be consumed; <see cref="EnsureAllUsed"/>
/// rejects anything left over. Options are looked up by name among the ones the command declares
/// (<see cref="CliSymbols"/>); asking for one it does not declare is a fault of the tool, not of the user.
/// </summary>
public sealed class ArgReader
{
    private readonly ParseResult _parse;
    private readonly CommandResult _command;
    private int _nextArgument;

    public ArgReader(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        _parse = parse;
        _command = parse.CommandResult;
    }

    /// <summary>Takes the next positional word, or throws when there is none.</summary>
    public string Positional(string what) => OptionalPositional() ?? throw new UsageException($"missing {what}");

    /// <summary>Takes the next positional word, or null when there is none.</summary>
    public string? OptionalPositional()
    {
        var arguments = _command.Command.Arguments;
        if (_nextArgument >= arguments.Count)
        {
            return null;
        }

        var result = _command.GetResult(arguments[_nextArgument++]);
        if (result is null || result.Tokens.Count == 0)
        {
            return null;
        }

        var value = result.Tokens[0].Value;
        if (value.StartsWith("--", StringComparison.Ordinal))
        {
            // An option this command does not know, not the word it asks for.
            throw new UsageException($"unexpected argument '{value}'");
        }

        return value;
    }

    public bool Flag(string name)
    {
        var option = Find(name);
        if (_command.GetResult(option) is not { Implicit: false } result)
        {
            return false;
        }

        if (result.IdentifierTokenCount > 1)
        {
            throw new UsageException($"{name} given twice");
        }

        return _command.GetValue((Option<bool>)option);
    }

    public string? String(string name)
    {
        if (_command.GetResult(Find(name)) is not { Implicit: false } result)
        {
            return null;
        }

        if (result.Tokens.Count == 0)
        {
            // "--notes --base-url X" forgot the value of --notes; taking "--base-url" as it hides the mistake.
            throw new UsageException(NextToken(result.IdentifierToken) is { Type: TokenType.Option } next
                ? $"{name} needs a value, not the option '{next.Value}'"
                : $"{name} needs a value");
        }

        var value = result.Tokens[0].Value;
        if (value.StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException($"{name} needs a value, not the option '{value}'");
        }

        if (result.IdentifierTokenCount > 1 || result.Tokens.Count > 1)
        {
            throw new UsageException($"{name} given twice");
        }

        return value;
    }

    public string RequiredString(string name) => String(name) ?? throw new UsageException($"missing {name}");

    public long? Int64(string name, long min = long.MinValue, long max = long.MaxValue)
    {
        var text = String(name);
        if (text is null)
        {
            return null;
        }

        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new UsageException($"{name} must be a whole number from {min} to {max}, not '{text}'");
        }

        return value;
    }

    public long RequiredInt64(string name, long min = long.MinValue, long max = long.MaxValue) =>
        Int64(name, min, max) ?? throw new UsageException($"missing {name}");

    public int? Int32(string name, int min = int.MinValue, int max = int.MaxValue) => (int?)Int64(name, min, max);

    public int RequiredInt32(string name, int min = int.MinValue, int max = int.MaxValue) =>
        Int32(name, min, max) ?? throw new UsageException($"missing {name}");

    /// <summary>Throws when a word was given that nothing consumed, or that the parser could not place.</summary>
    public void EnsureAllUsed()
    {
        if (_parse.UnmatchedTokens.Count > 0)
        {
            throw new UsageException($"unexpected argument '{_parse.UnmatchedTokens[0]}'");
        }

        var arguments = _command.Command.Arguments;
        for (; _nextArgument < arguments.Count; _nextArgument++)
        {
            if (_command.GetResult(arguments[_nextArgument]) is { Tokens: [var token, ..] })
            {
                throw new UsageException($"unexpected argument '{token.Value}'");
            }
        }

        if (_parse.Errors.Count > 0)
        {
            throw new UsageException(_parse.Errors[0].Message);
        }
    }

    private Option Find(string name) =>
        _command.Command.Options.FirstOrDefault(o => string.Equals(o.Name, name, StringComparison.Ordinal))
        ?? throw new InvalidOperationException($"the command '{_command.Command.Name}' declares no option {name}");

    private Token? NextToken(Token? token)
    {
        var tokens = _parse.Tokens;
        for (var i = 0; i < tokens.Count - 1; i++)
        {
            if (ReferenceEquals(tokens[i], token))
            {
                return tokens[i + 1];
            }
        }

        return null;
    }
}
