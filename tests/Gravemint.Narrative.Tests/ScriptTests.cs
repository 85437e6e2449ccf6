/*
 * Compiles short condition and instruction scripts against a small set of variables and checks
 * their values, their effects or their error codes. Db builds a fresh database for each test, so
 * changes to variables don't leak between cases, and Compile turns source text into a script or
 * fails the test with the compiler's message. CountingRandom replaces the random source where a
 * test needs a known result or must see whether, and with what range, it was called. Runtime
 * trouble such as division by zero or overflow must not throw, while bad source must be refused at
 * compile time.
 */
using Gravemint.Narrative;
using Gravemint.Narrative.Scripting;

namespace Gravemint.Narrative.Tests;

public class ScriptTests
{
    /// <summary>
    /// A random source with a fixed answer that records its calls.
    /// </summary>
    private sealed class CountingRandom(int value) : IRandomSource
    {
        public int Calls;
        public (int, int) LastRange;

        public int Next(int minInclusive, int maxExclusive)
        {
            Calls++;
            LastRange = (minInclusive, maxExclusive);
            // Clamping keeps the answer within the requested range, as a real source would: a
            // value of 0 asked for 1 up to but not including 7 gives 1.
            return Math.Clamp(value, minInclusive, maxExclusive - 1);
        }
    }

    /// <summary>
    /// The expected values in this class start from these variables: n is 7, m is -3 and z is 0. A
    /// change here changes the results of many cases.
    /// </summary>
    private static NarrativeDatabase Db(IRandomSource? random = null, INarrativeLog? log = null)
    {
        var fixture = NarrativeFixture.Empty()
            .Schema("templates: {}")
            .Variables("s", "n: 7\nm: -3\nz: 0\nflag: true\noff: false\nname: \"janitor\"\nempty: \"\"");
        if (random is not null) fixture.WithRandom(random);
        if (log is not null) fixture.WithLog(log);
        return fixture.Build();
    }

    private static Script Compile(NarrativeDatabase db, ScriptKind kind, string source)
    {
        var script = ScriptCompiler.Compile(kind, source, new SourceLocation("t", 1), db.Variables.Find, out _, out string error);
        Assert.True(script is not null, error);
        return script!;
    }

    /// <summary>
    /// Integer division drops the fraction toward zero, so 7 / 2 is 3 and -3 / 2 is -1. A number
    /// joined to a string with + becomes text, on either side. Dividing by s.z gives 0, which makes
    /// "s.n / s.z == 0" true, while the same test behind "s.off &amp;&amp;" is false because the
    /// left side already decides. An empty condition holds.
    /// </summary>
    [Theory]
    [InlineData("s.n > 5", true)]
    [InlineData("s.n >= 7 && s.m < 0", true)]
    [InlineData("s.n == 7 and not s.off", true)]
    [InlineData("s.off || s.m == -3", true)]
    [InlineData("!(s.flag)", false)]
    [InlineData("s.n - 2 * 3 == 1", true)]
    [InlineData("(s.n - 2) * 3 == 15", true)]
    [InlineData("s.n / 2 == 3 && s.n % 2 == 1", true)]
    [InlineData("s.m / 2 == -1", true)]
    [InlineData("-s.m == 3", true)]
    [InlineData("s.name == \"janitor\"", true)]
    [InlineData("s.name != \"janitor\"", false)]
    [InlineData("s.empty == \"\"", true)]
    [InlineData("s.name + \"!\" == \"janitor!\"", true)]
    [InlineData("\"day \" + s.n == \"day 7\"", true)]
    [InlineData("s.n + \" days\" == \"7 days\"", true)]
    [InlineData("min(s.n, s.m) == -3 && max(s.n, s.m) == 7", true)]
    [InlineData("abs(s.m) == 3 && clamp(s.n, 0, 5) == 5", true)]
    [InlineData("s.flag == true && s.off == false", true)]
    [InlineData("s.flag != s.off", true)]
    [InlineData("s.off && s.n / s.z == 0", false)]
    [InlineData("s.n / s.z == 0", true)]
    [InlineData("", true)]
    public void ConditionsEvaluate(string source, bool expected)
    {
        var db = Db();
        Assert.Equal(expected, db.Evaluate(Compile(db, ScriptKind.Condition, source)));
    }

    /// <summary>
    /// Statements run in order, each seeing the result of the one before: (7 + 5) * 2 is 24. "s.n *
    /// s.n - s.m" is 49 + 3 = 52. In the s.off case, s.off turns true first, so s.flag stays true.
    /// An empty instruction changes nothing.
    /// </summary>
    [Theory]
    [InlineData("s.n = 1", "s.n", 1)]
    [InlineData("s.n += 5; s.n *= 2", "s.n", 24)]
    [InlineData("s.n -= 10", "s.n", -3)]
    [InlineData("s.n /= 2", "s.n", 3)]
    [InlineData("s.n %= 4", "s.n", 3)]
    [InlineData("s.n++; s.n++", "s.n", 9)]
    [InlineData("s.n--", "s.n", 6)]
    [InlineData("++s.n", "s.n", 8)]
    [InlineData("s.n = s.n * s.n - s.m;", "s.n", 52)]
    [InlineData("s.flag = s.n > 100", "s.flag", false)]
    [InlineData("s.off = !s.off; s.flag = s.off && s.flag", "s.flag", true)]
    [InlineData("s.name = \"bar\"; s.name += s.n", "s.name", "bar7")]
    [InlineData("s.n = random(1, 6)", "s.n", 4)]
    [InlineData("", "s.n", 7)]
    public void InstructionsChangeVariables(string source, string variable, object expected)
    {
        // The fixed source answers 4, which is what the random(1, 6) case expects.
        var db = Db(new CountingRandom(4));
        db.Run(Compile(db, ScriptKind.Instruction, source));
        Assert.Equal(expected, db.Variables.GetValue(variable));
    }

    [Fact]
    public void DeveloperToolsCompileAgainstTheDatabase()
    {
        var db = Db();
        var script = db.CompileScript(ScriptKind.Instruction, "s.n = 40 + 2", out _);
        db.Run(script);
        Assert.Equal(42, db.GetInt("s.n"));
        // A script that doesn't compile comes back as null, with the error code at the start of
        // the message.
        Assert.Null(db.CompileScript(ScriptKind.Condition, "s.nope", out string error));
        Assert.StartsWith(ScriptCompiler.UnknownVariableCode + " unknown variable 's.nope'", error);
    }

    [Fact]
    public void LogicalOperatorsShortCircuit()
    {
        // The call count shows whether the right-hand side ran, which the result alone can't tell.
        var random = new CountingRandom(1);
        var db = Db(random);
        Assert.False(db.Evaluate(Compile(db, ScriptKind.Condition, "s.off && random(1, 2) == 1")));
        Assert.True(db.Evaluate(Compile(db, ScriptKind.Condition, "s.flag || random(1, 2) == 1")));
        Assert.Equal(0, random.Calls);
        // Here the left side doesn't decide, so the random source must be asked exactly once.
        Assert.True(db.Evaluate(Compile(db, ScriptKind.Condition, "s.flag && random(1, 2) == 1")));
        Assert.Equal(1, random.Calls);
    }

    [Fact]
    public void RandomIncludesBothEndsAndAcceptsReversedBounds()
    {
        var random = new CountingRandom(0);
        var db = Db(random);
        db.Run(Compile(db, ScriptKind.Instruction, "s.n = random(1, 6)"));
        // Scripts include the upper bound but IRandomSource.Next excludes it, so random(1, 6) must
        // ask for 1 to 7. Reversed bounds are put in order first and ask for the same range.
        Assert.Equal((1, 7), random.LastRange);
        db.Run(Compile(db, ScriptKind.Instruction, "s.n = random(6, 1)"));
        Assert.Equal((1, 7), random.LastRange);
    }

    [Fact]
    public void DivisionByZeroGivesZeroAndNamesTheSource()
    {
        var log = NarrativeLog.Recording();
        var db = Db(log: log);
        db.Run(Compile(db, ScriptKind.Instruction, "s.n = s.n / s.z"));
        Assert.Equal(0, db.GetInt("s.n"));
        Assert.Contains(log.Lines, l => l.StartsWith("error: t:1: division by zero", StringComparison.Ordinal));

        // A chain of them is told once a run, the script quoted short.
        int before = log.Lines.Count;
        // The script text is over 30,000 characters long (5,000 times 6) and divides by zero 5,000
        // times, yet it may add only one log line of under 300 characters.
        db.Run(Compile(db, ScriptKind.Instruction, "s.n = s.n" + string.Concat(Enumerable.Repeat(" / s.z", 5_000))));
        string line = Assert.Single(log.Lines.Skip(before));
        Assert.True(line.Length < 300, line);
    }

    [Fact]
    public void IntegerArithmeticWrapsInsteadOfThrowing()
    {
        var db = Db();
        db.SetInt("s.n", int.MaxValue);
        // Adding 1 to int.MaxValue wraps to int.MinValue. Dividing that by -1 has no int result,
        // and the plain C# division would throw; the script must give int.MinValue again.
        db.Run(Compile(db, ScriptKind.Instruction, "s.n += 1; s.m = s.n / -1"));
        Assert.Equal(int.MinValue, db.GetInt("s.n"));
        Assert.Equal(int.MinValue, db.GetInt("s.m"));
    }

    /// <summary>
    /// Each case names the kind of error as well as the failure. A condition must be boolean, so a
    /// bare s.n is a type error, and an assignment inside one is a syntax error. Fractions and
    /// numbers too large for an int are syntax errors too, as is a known function with the wrong
    /// number of arguments, while an unknown function has its own code.
    /// </summary>
    [Theory]
    [InlineData(ScriptKind.Condition, "s.nope > 1", ScriptCompiler.UnknownVariableCode)]
    [InlineData(ScriptKind.Condition, "loyalty > 1", ScriptCompiler.UnknownVariableCode)]
    [InlineData(ScriptKind.Condition, "s.n", ScriptCompiler.TypeCode)]
    [InlineData(ScriptKind.Condition, "s.n + 1", ScriptCompiler.TypeCode)]
    [InlineData(ScriptKind.Condition, "s.flag > 1", ScriptCompiler.TypeCode)]
    [InlineData(ScriptKind.Condition, "s.name == 3", ScriptCompiler.TypeCode)]
    [InlineData(ScriptKind.Condition, "s.n && s.flag", ScriptCompiler.TypeCode)]
    [InlineData(ScriptKind.Condition, "!s.n", ScriptCompiler.TypeCode)]
    [InlineData(ScriptKind.Condition, "s.n = 1", ScriptCompiler.SyntaxCode)]
    [InlineData(ScriptKind.Condition, "s.n > ", ScriptCompiler.SyntaxCode)]
    [InlineData(ScriptKind.Condition, "(s.n > 1", ScriptCompiler.SyntaxCode)]
    [InlineData(ScriptKind.Condition, "s.n > 1 s.flag", ScriptCompiler.SyntaxCode)]
    [InlineData(ScriptKind.Condition, "s.n > 1.5", ScriptCompiler.SyntaxCode)]
    [InlineData(ScriptKind.Condition, "s.name == \"open", ScriptCompiler.SyntaxCode)]
    [InlineData(ScriptKind.Condition, "s.n > 99999999999", ScriptCompiler.SyntaxCode)]
    [InlineData(ScriptKind.Condition, "s.n @ 2", ScriptCompiler.SyntaxCode)]
    [InlineData(ScriptKind.Condition, "dice(1, 6) > 2", ScriptCompiler.UnknownFunctionCode)]
    [InlineData(ScriptKind.Condition, "random(1) > 2", ScriptCompiler.SyntaxCode)]
    [InlineData(ScriptKind.Instruction, "s.flag = 3", ScriptCompiler.TypeCode)]
    [InlineData(ScriptKind.Instruction, "s.flag += 1", ScriptCompiler.TypeCode)]
    [InlineData(ScriptKind.Instruction, "s.name++", ScriptCompiler.TypeCode)]
    [InlineData(ScriptKind.Instruction, "s.n == 3", ScriptCompiler.SyntaxCode)]
    [InlineData(ScriptKind.Instruction, "s.n = 1 s.m = 2", ScriptCompiler.SyntaxCode)]
    [InlineData(ScriptKind.Instruction, "3 = s.n", ScriptCompiler.SyntaxCode)]
    [InlineData(ScriptKind.Instruction, "random(1, 2)", ScriptCompiler.SyntaxCode)]
    [InlineData(ScriptKind.Instruction, "s.ghost = 1", ScriptCompiler.UnknownVariableCode)]
    public void BadScriptsAreCompileErrors(ScriptKind kind, string source, string code)
    {
        var db = Db();
        var script = ScriptCompiler.Compile(kind, source, SourceLocation.None, db.Variables.Find, out string errorCode, out string error);
        Assert.Null(script);
        Assert.Equal(code, errorCode);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
