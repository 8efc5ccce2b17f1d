/*
 * Exercises the command table by looking commands up by name, feeding them arguments and comparing
 * the parse result, exit code and text written. The theories fed by CommandNames take their rows
 * from the table itself, so a command added there is covered without an edit here. Help must exit
 * with 0 and write to the output only; a refusal must exit with 2 and explain itself in one line
 * on the errors writer.
 */
using CityWalk.CommandLine;

namespace CityWalk.App.Tests.CommandLine;

public class CommandLineTests
{
    public static TheoryData<string> CommandNames() => [.. CommandTable.Commands.Select(c => c.Name)];

    /// <summary>
    /// Single throws on a missing or duplicate name, so a renamed command already fails in this
    /// lookup. The empty string is a valid name too.
    /// </summary>
    private static CommandDefinition Command(string name) => CommandTable.Commands.Single(c => c.Name == name);

    private static (bool run, int exit, string output, string errors) Read(CommandDefinition command, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var run = command.TryRead(args, output, errors, out _, out var exit);
        return (run, exit, output.ToString(), errors.ToString());
    }

    [Theory]
    [MemberData(nameof(CommandNames))]
    public void Every_command_answers_help_with_each_of_its_switches_and_runs_nothing(string name)
    {
        var command = Command(name);
        var (run, exit, output, errors) = Read(command, "--help");

        Assert.False(run);
        Assert.Equal(0, exit);
        Assert.Empty(errors);
        Assert.StartsWith($"usage: {command.Invocation}", output);
        Assert.All(command.Switches, s => Assert.Contains(s.Name, output));
        Assert.Equal(output, Read(command, "-h").output);
    }

    [Theory]
    [MemberData(nameof(CommandNames))]
    public void Every_command_refuses_an_unknown_switch_with_one_line(string name)
    {
        var command = Command(name);
        // The unknown switch stands before --help and the refusal has to win: exit 2 and no usage
        // text.
        var (run, exit, output, errors) = Read(command, "--frobnicate", "--help");

        Assert.False(run);
        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.Equal($"citywalk: unknown switch '--frobnicate' (see '{command.Invocation} --help'){Environment.NewLine}", errors);
    }

    /// <summary>
    /// Arguments are split at single spaces, so "--zoom --prefetch" arrives as two, and the switch
    /// that follows must not be taken as the value of --zoom.
    /// </summary>
    [Theory]
    [InlineData("tiles", "--zoom", "--zoom needs a value (Z)")]
    [InlineData("tiles", "--zoom --prefetch", "--zoom needs a value (Z)")]
    [InlineData("check", "--json=yes", "--json takes no value")]
    [InlineData("check", "extra", "unexpected argument 'extra'")]
    [InlineData("check", "--App:ApiUrl=http://x/", "citywalk check takes no settings on the command line")]
    [InlineData("--headless", "--screenshot a.png", "unknown switch '--screenshot'")]
    [InlineData("", "--seed 3", "unknown switch '--seed'")]
    public void Bad_arguments_are_refused_with_the_reason(string name, string args, string reason)
    {
        var (run, exit, _, errors) = Read(Command(name), args.Split(' '));

        Assert.False(run);
        Assert.Equal(2, exit);
        Assert.StartsWith($"citywalk: {reason}", errors);
        Assert.Single(errors.TrimEnd().Split('\n'));
    }

    [Fact]
    public void Values_come_after_the_switch_or_an_equals_sign_and_settings_pass_through()
    {
        var serve = Command("serve");
        // The DemoPassword setting and its value x are separate arguments, yet both must reach
        // Settings unchanged and in order.
        Assert.True(serve.TryParse(["--port=8080", "--content", "pack", "--RouteService:DemoPassword", "x", "--RouteService:Faults:0:StatusCode=500"],
            out var parsed, out var error), error);

        Assert.Equal("8080", parsed.Value("--port"));
        Assert.Equal("pack", parsed.Value("--content"));
        Assert.False(parsed.Has("--data"));
        Assert.Equal(["--RouteService:DemoPassword", "x", "--RouteService:Faults:0:StatusCode=500"], parsed.Settings);
    }

    [Fact]
    public void The_selecting_switch_is_part_of_its_own_command_line()
    {
        // A leading dash does not disqualify a value: -4 is read as the seed. The command's own
        // name, --headless, is accepted between its switches.
        Assert.True(Command("--headless").TryParse(["--frames", "5", "--headless", "--seed", "-4"], out var parsed, out var error), error);
        Assert.Equal("-4", parsed.Value("--seed"));
    }

    [Fact]
    public void The_top_level_help_lists_every_command_and_an_unknown_command_exits_2()
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        Assert.Equal(0, CommandTable.Run(["--help"], output, errors));
        // The surrounding spaces keep a name from matching inside a longer word.
        Assert.All(CommandTable.Commands.Where(c => c.Name.Length > 0), c => Assert.Contains($"  {c.Name} ", output.ToString()));

        Assert.Equal(2, CommandTable.Run(["frobnicate"], output, errors));
        // Both runs share this writer, so the exact match also proves that the help run wrote no
        // error.
        Assert.Equal($"citywalk: unknown command 'frobnicate' (see 'citywalk --help'){Environment.NewLine}", errors.ToString());
    }
}
