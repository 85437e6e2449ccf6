/*
 * Turns script text into stack-machine code in a single pass. Compile has Lex cut the text into
 * tokens, then a recursive-descent Parser checks types and emits code as it reads, with no syntax
 * tree between. The Parser writes through an Emitter, which holds the code, the text constants and
 * running counts of two stacks, one for numbers and booleans and one for texts. Any problem is
 * thrown as a CompileError, which Compile catches and returns as code and message. Emitted ops and
 * stack counts must be kept in step by hand.
 */
using System.Globalization;
using System.Text;
using Gravemint.Narrative.Variables;

namespace Gravemint.Narrative.Scripting;

/// <summary>
/// Compiles condition and instruction texts into <see cref="Script"/>s: variables are resolved to slots,
/// types are checked, <c>&amp;&amp;</c> and <c>||</c> short-circuit. Problems are returned as one message.
/// </summary>
public static class ScriptCompiler
{
    /// <summary>How deeply parentheses, calls and negations may nest (the parser goes one call deeper for each).</summary>
    public const int MaxDepth = 100;

    /// <summary>The error code of a problem found while compiling a script.</summary>
    public const string SyntaxCode = "E301", UnknownVariableCode = "E302", TypeCode = "E303", UnknownFunctionCode = "E304";

    private enum T { Ident, Number, Text, Op, End }

    /// <summary>
    /// Column counts from 1 and is used in messages. For a text token, Value holds the content with
    /// quotes removed and escapes resolved.
    /// </summary>
    private readonly record struct Token(T Kind, string Value, int Column);

    /// <summary>
    /// Unwinds the recursive parser from any depth. Compile catches it, so callers get a null
    /// result and an error code instead of an exception.
    /// </summary>
    private sealed class CompileError(string code, string message) : Exception(message)
    {
        public string Code { get; } = code;
    }

    /// <summary>
    /// Compiles <paramref name="source"/>. On success returns the script; on failure null with the error code
    /// and message. Every variable the script reads is added to <paramref name="reads"/> when given.
    /// </summary>
    public static Script? Compile(ScriptKind kind, string source, SourceLocation location,
        Func<string, VariableInfo?> resolve, out string errorCode, out string error, ISet<VariableInfo>? reads = null)
    {
        errorCode = "";
        error = "";
        source ??= "";
        if (string.IsNullOrWhiteSpace(source))
        {
            // Blank text shares the one-instruction EmptyCode, which is what Script.IsEmpty
            // recognises by its length. It succeeds for both kinds and needs no stack.
            return new Script(kind, "", location, Script.EmptyCode, Array.Empty<string>(), 0, 0);
        }
        try
        {
            var tokens = Lex(source);
            var emitter = new Emitter(resolve, reads);
            var parser = new Parser(tokens, emitter);
            if (kind == ScriptKind.Condition)
            {
                var type = parser.ParseExpression();
                // Leftover tokens are checked before the type, so "a.x = 1" with a number a.x gets
                // the hint about '==' and not the message that a condition must be true or false.
                parser.ExpectEnd("a condition is one expression; join several with 'and' / 'or'");
                if (type != VariableType.Boolean)
                {
                    throw new CompileError(TypeCode, $"a condition must be true or false, but this is {Name(type)}");
                }
            }
            else
            {
                parser.ParseStatements();
            }
            emitter.Code.Add((int)ScriptOp.End);
            // The number stack gets at least one slot even when the script pushes only texts. The
            // text stack may have size zero.
            return new Script(kind, source.Trim(), location, emitter.Code.ToArray(), emitter.Constants.ToArray(), Math.Max(1, emitter.MaxNumbers), emitter.MaxTexts);
        }
        catch (CompileError e)
        {
            // Variables met before the error have already been added to reads, so after a failure
            // the set can hold part of the script's variables.
            errorCode = e.Code;
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Wraps code that was compiled earlier, with no parsing or checking: slots, constants and
    /// stack sizes must already fit together.
    /// </summary>
    internal static Script FromCompiled(ScriptKind kind, string source, SourceLocation location, int[] code, string[] constants, int numberStack, int textStack) =>
        new(kind, source, location, code, constants, numberStack, textStack);

    private static string Name(VariableType type) => type switch
    {
        VariableType.Boolean => "true/false",
        VariableType.Integer => "a number",
        _ => "a text",
    };

    /// <summary>
    /// Lex takes the first entry that matches, so the two-character operators must come before the
    /// single ones. Otherwise "&lt;=" would be read as '&lt;' and '='. It also means "1--2"
    /// contains the operator '--', while "1 - -2" subtracts a negative number.
    /// </summary>
    private static readonly string[] Operators =
    {
        "&&", "||", "==", "!=", "<=", ">=", "+=", "-=", "*=", "/=", "%=", "++", "--",
        "+", "-", "*", "/", "%", "!", "<", ">", "=", "(", ")", ",", ";",
    };

    private static List<Token> Lex(string s)
    {
        var tokens = new List<Token>();
        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            int start = i;
            // A dot belongs to the name only when a letter or underscore follows, so "rep.loyalty"
            // is one token, while in "rep.1" the name ends at "rep" and the dot is then refused as
            // unexpected. Words such as 'and', 'not' and 'true' are also read as identifiers here;
            // the parser tells them apart.
            if (char.IsLetter(c) || c == '_')
            {
                while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '_' || (s[i] == '.' && i + 1 < s.Length && (char.IsLetter(s[i + 1]) || s[i + 1] == '_')))) i++;
                tokens.Add(new Token(T.Ident, s[start..i], start + 1));
                continue;
            }
            if (char.IsDigit(c))
            {
                while (i < s.Length && char.IsDigit(s[i])) i++;
                // Refuses "3.5" and "3x" at once, quoting the digits and the offending character,
                // instead of splitting them into a number and a stray token.
                if (i < s.Length && (s[i] == '.' || char.IsLetter(s[i])))
                {
                    throw new CompileError(SyntaxCode, $"'{s[start..Math.Min(s.Length, i + 1)]}' at column {start + 1}: only whole numbers are allowed");
                }
                tokens.Add(new Token(T.Number, s[start..i], start + 1));
                continue;
            }
            if (c == '"')
            {
                var text = new StringBuilder();
                i++;
                while (true)
                {
                    if (i >= s.Length) throw new CompileError(SyntaxCode, $"text starting at column {start + 1} has no closing \"");
                    if (s[i] == '"') { i++; break; }
                    // Only \n is translated; a backslash before any other character yields that
                    // character, which is how a quote or a backslash gets into a text. A backslash
                    // at the very end of the source is kept as is, and the next pass reports the
                    // missing quote.
                    if (s[i] == '\\' && i + 1 < s.Length) { text.Append(s[i + 1] == 'n' ? '\n' : s[i + 1]); i += 2; continue; }
                    text.Append(s[i++]);
                }
                tokens.Add(new Token(T.Text, text.ToString(), start + 1));
                continue;
            }
            string? op = null;
            foreach (var candidate in Operators)
            {
                if (string.CompareOrdinal(s, i, candidate, 0, candidate.Length) == 0) { op = candidate; break; }
            }
            if (op is null) throw new CompileError(SyntaxCode, $"unexpected '{c}' at column {start + 1}");
            tokens.Add(new Token(T.Op, op, start + 1));
            i += op.Length;
        }
        // The closing End token lets the parser look at the current token without a bounds check.
        // Its column is one past the last character.
        tokens.Add(new Token(T.End, "", s.Length + 1));
        return tokens;
    }

    /// <summary>
    /// Besides collecting code, it imitates the stacks at compile time: numbers and texts are the
    /// current depths, and the two Max fields keep the highest counts, which become the stack sizes
    /// of the Script. Each emitted op that changes a depth therefore needs its matching PushNumber
    /// or PushText call; an op that replaces the top value, such as Not, needs none.
    /// </summary>
    private sealed class Emitter(Func<string, VariableInfo?> resolve, ISet<VariableInfo>? reads)
    {
        public readonly List<int> Code = new();
        public readonly List<string> Constants = new();
        private int numbers, texts;
        public int MaxNumbers, MaxTexts;

        /// <summary>
        /// Turns a name into its variable or stops the compile. With read false, as for the target
        /// of an assignment, the variable is not entered in reads; names inside expressions pass
        /// true.
        /// </summary>
        public VariableInfo Variable(Token name, bool read)
        {
            var v = resolve(name.Value);
            if (v is null)
            {
                string hint = name.Value.Contains('.') ? "" : " (write set.name, e.g. rep.loyalty)";
                throw new CompileError(UnknownVariableCode, $"unknown variable '{name.Value}'{hint}");
            }
            if (read) reads?.Add(v);
            return v;
        }

        public void Op(ScriptOp op) => Code.Add((int)op);

        public void Op(ScriptOp op, int operand)
        {
            Code.Add((int)op);
            Code.Add(operand);
        }

        public void PushNumber(int delta)
        {
            numbers += delta;
            MaxNumbers = Math.Max(MaxNumbers, numbers);
        }

        public void PushText(int delta)
        {
            texts += delta;
            MaxTexts = Math.Max(MaxTexts, texts);
        }

        /// <summary>
        /// Equal texts share one entry, and the returned index is the operand of PushText.
        /// </summary>
        public int Constant(string value)
        {
            int index = Constants.IndexOf(value);
            if (index >= 0) return index;
            Constants.Add(value);
            return Constants.Count - 1;
        }
    }

    private sealed class Parser(List<Token> tokens, Emitter e)
    {
        private int pos;

        private Token Peek => tokens[pos];

        private bool IsOp(string op) => Peek.Kind == T.Op && Peek.Value == op;

        private bool IsWord(string word) => Peek.Kind == T.Ident && Peek.Value == word;

        /// <summary>
        /// Moves on without a check, even past End. A caller that may receive End must throw before
        /// it peeks again, as ParseStatement and ParsePrimary do.
        /// </summary>
        private Token Next() => tokens[pos++];

        private static string Describe(Token t) => t.Kind == T.End ? "the end" : $"'{t.Value}' at column {t.Column}";

        public void ExpectEnd(string hint)
        {
            if (Peek.Kind == T.End) return;
            if (IsOp("=")) throw new CompileError(SyntaxCode, $"'=' at column {Peek.Column} assigns; compare with '=='");
            throw new CompileError(SyntaxCode, $"unexpected {Describe(Peek)}: {hint}");
        }

        private void Expect(string op)
        {
            if (!IsOp(op)) throw new CompileError(SyntaxCode, $"expected '{op}' but found {Describe(Peek)}");
            pos++;
        }

        /// <summary>
        /// Empty statements are skipped, so "a.x = 1;; a.y = 2;" is valid and the last ';' is
        /// optional. Between two statements the ';' is required.
        /// </summary>
        public void ParseStatements()
        {
            while (Peek.Kind != T.End)
            {
                if (IsOp(";")) { pos++; continue; }
                ParseStatement();
                if (Peek.Kind != T.End && !IsOp(";"))
                {
                    throw new CompileError(SyntaxCode, $"unexpected {Describe(Peek)}: separate statements with ';'");
                }
            }
        }

        private void ParseStatement()
        {
            // "++a.x" and "a.x++" compile to the same code, because a statement has no value that
            // could differ. The prefix operator is set aside and used below in place of one read
            // after the name.
            bool prefix = IsOp("++") || IsOp("--");
            Token? prefixOp = prefix ? Next() : null;
            var name = Next();
            if (name.Kind != T.Ident || name.Value is "true" or "false" or "and" or "or" or "not")
            {
                throw new CompileError(SyntaxCode, $"an instruction assigns variables: expected a variable but found {Describe(name)}");
            }
            // A name without a dot followed by '(' is a call. It is caught before the variable
            // lookup, which would report the function as an unknown variable.
            if (!name.Value.Contains('.') && IsOp("("))
            {
                throw new CompileError(SyntaxCode, $"'{name.Value}(...)' does nothing on its own: assign its result to a variable");
            }
            var v = e.Variable(name, read: false);
            var op = prefixOp ?? Next();
            if (op.Kind != T.Op) throw new CompileError(SyntaxCode, $"expected '=', '+=', '++' ... after '{name.Value}' but found {Describe(op)}");
            switch (op.Value)
            {
                case "=":
                {
                    var type = ParseExpression();
                    // Plain assignment converts nothing: a text variable refuses a number here,
                    // although '+=' below would join it.
                    Require(type, v.Type, $"'{v.FullName}' holds {Name(v.Type)} and cannot take {Name(type)}");
                    Store(v);
                    break;
                }
                case "+=" or "-=" or "*=" or "/=" or "%=":
                {
                    if (v.Type == VariableType.Text && op.Value == "+=")
                    {
                        // The old text is pushed first so that it ends up on the left of the join.
                        // The right side is evaluated as a whole before it becomes text: with t.a
                        // holding "n", "t.a += 1 + 2" stores "n3", not "n12".
                        e.Op(ScriptOp.LoadText, v.Slot); e.PushText(1);
                        var t = ParseExpression();
                        ToText(t);
                        e.Op(ScriptOp.Concat); e.PushText(-1);
                        Store(v);
                        break;
                    }
                    if (v.Type != VariableType.Integer) throw new CompileError(TypeCode, $"'{op.Value}' needs a number variable, but '{v.FullName}' holds {Name(v.Type)}");
                    // The old value goes under the result of the entire right side, so "a.x -= 2 +
                    // 1" with a.x at 10 computes 10 - 3 and stores 7.
                    e.Op(ScriptOp.LoadNumber, v.Slot); e.PushNumber(1);
                    var type = ParseExpression();
                    Require(type, VariableType.Integer, $"'{op.Value}' needs a number on its right, not {Name(type)}");
                    e.Op(op.Value switch { "+=" => ScriptOp.Add, "-=" => ScriptOp.Sub, "*=" => ScriptOp.Mul, "/=" => ScriptOp.Div, _ => ScriptOp.Mod });
                    e.PushNumber(-1);
                    Store(v);
                    break;
                }
                case "++" or "--":
                    if (v.Type != VariableType.Integer) throw new CompileError(TypeCode, $"'{op.Value}' needs a number variable, but '{v.FullName}' holds {Name(v.Type)}");
                    e.Op(ScriptOp.LoadNumber, v.Slot); e.PushNumber(1);
                    // There is no increment op; the statement becomes load, push 1, add or
                    // subtract, store, and so needs two number slots.
                    e.Op(ScriptOp.PushInt, 1); e.PushNumber(1);
                    e.Op(op.Value == "++" ? ScriptOp.Add : ScriptOp.Sub); e.PushNumber(-1);
                    Store(v);
                    break;
                case "==":
                    throw new CompileError(SyntaxCode, $"'==' at column {op.Column} compares; an instruction assigns with '='");
                default:
                    throw new CompileError(SyntaxCode, $"expected '=', '+=', '++' ... after '{name.Value}' but found {Describe(op)}");
            }
        }

        /// <summary>
        /// Pops the value on top of the stack that matches the variable's type. Callers must have
        /// checked that type first. Booleans live on the number stack but have a store op of their
        /// own.
        /// </summary>
        private void Store(VariableInfo v)
        {
            switch (v.Type)
            {
                case VariableType.Text: e.Op(ScriptOp.StoreText, v.Slot); e.PushText(-1); break;
                case VariableType.Boolean: e.Op(ScriptOp.StoreBool, v.Slot); e.PushNumber(-1); break;
                default: e.Op(ScriptOp.StoreNumber, v.Slot); e.PushNumber(-1); break;
            }
        }

        private static void Require(VariableType actual, VariableType wanted, string message)
        {
            if (actual != wanted) throw new CompileError(TypeCode, message);
        }

        /// <summary>
        /// Moves the top of the number stack to the text stack, so it must be called while the
        /// value to convert is still on top. A text is left alone, and a boolean is refused.
        /// </summary>
        private void ToText(VariableType t)
        {
            if (t == VariableType.Text) return;
            if (t == VariableType.Boolean) throw new CompileError(TypeCode, "true/false cannot be joined to a text");
            e.Op(ScriptOp.NumberToText); e.PushNumber(-1); e.PushText(1);
        }

        /// <summary>
        /// Shared by ParseExpression and ParseUnary. A '!' or unary '-' adds one level, a
        /// parenthesis or call argument adds two because it passes through both: 49 nested
        /// parentheses around a number reach exactly 100, and a 50th is refused.
        /// </summary>
        private int depth;

        /// <summary>One level deeper; a script nested past <see cref="MaxDepth"/> is refused, not followed to a stack overflow.</summary>
        private void Deeper()
        {
            if (++depth > MaxDepth)
            {
                throw new CompileError(SyntaxCode, $"nested more than {MaxDepth} deep at column {Peek.Column}");
            }
        }

        public VariableType ParseExpression()
        {
            Deeper();
            try
            {
                return ParseOr();
            }
            finally
            {
                // Leaving restores the level, so only nesting counts; a long flat chain such as "1
                // + 1 + 1" stays at the same depth.
                depth--;
            }
        }

        /// <summary>
        /// Lowest level of precedence. Each level parses its operands with the next tighter one:
        /// or, and, equality, comparison, sum, product, unary, primary. Every method leaves exactly
        /// one value on the stack for the type it returns.
        /// </summary>
        private VariableType ParseOr()
        {
            var left = ParseAnd();
            while (IsOp("||") || IsWord("or"))
            {
                var op = Next();
                Require(left, VariableType.Boolean, $"'{op.Value}' needs true/false on its left, not {Name(left)}");
                // The target is still unknown, so 0 holds its place until the right side has been
                // emitted. For "a.x or b.y" the jump sits at index 2 with its operand at 3, the
                // right side takes 4 and 5, and the operand becomes 6.
                e.Op(ScriptOp.JumpIfTrueKeep, 0);
                int patch = e.Code.Count - 1;
                // On the path that does not jump, the left value is dropped before the right one
                // is pushed. Either way one boolean remains at the target, so the depth counts
                // agree.
                e.PushNumber(-1);
                var right = ParseAnd();
                Require(right, VariableType.Boolean, $"'{op.Value}' needs true/false on its right, not {Name(right)}");
                e.Code[patch] = e.Code.Count;
            }
            return left;
        }

        private VariableType ParseAnd()
        {
            var left = ParseEquality();
            while (IsOp("&&") || IsWord("and"))
            {
                var op = Next();
                Require(left, VariableType.Boolean, $"'{op.Value}' needs true/false on its left, not {Name(left)}");
                // Mirror image of ParseOr: a false left side jumps over the right and stays as the
                // result, otherwise the right side decides. The operand is patched below in the
                // same way.
                e.Op(ScriptOp.JumpIfFalseKeep, 0);
                int patch = e.Code.Count - 1;
                e.PushNumber(-1);
                var right = ParseEquality();
                Require(right, VariableType.Boolean, $"'{op.Value}' needs true/false on its right, not {Name(right)}");
                e.Code[patch] = e.Code.Count;
            }
            return left;
        }

        private VariableType ParseEquality()
        {
            var left = ParseComparison();
            while (IsOp("==") || IsOp("!="))
            {
                var op = Next();
                var right = ParseComparison();
                // Both sides must have the same type; nothing is converted. As the result is a
                // boolean, "1 == 1 == true" is valid and reads as (1 == 1) == true.
                if (left != right) throw new CompileError(TypeCode, $"'{op.Value}' compares {Name(left)} with {Name(right)}");
                if (left == VariableType.Text)
                {
                    // Two texts are consumed and the answer lands on the number stack, so both
                    // counts change. Numbers and booleans share the ops in the other branch
                    // because they share a stack.
                    e.Op(op.Value == "==" ? ScriptOp.TextEq : ScriptOp.TextNe); e.PushText(-2); e.PushNumber(1);
                }
                else
                {
                    e.Op(op.Value == "==" ? ScriptOp.Eq : ScriptOp.Ne); e.PushNumber(-1);
                }
                left = VariableType.Boolean;
            }
            return left;
        }

        private VariableType ParseComparison()
        {
            var left = ParseAdditive();
            while (IsOp("<") || IsOp("<=") || IsOp(">") || IsOp(">="))
            {
                var op = Next();
                Require(left, VariableType.Integer, $"'{op.Value}' compares numbers, not {Name(left)}");
                var right = ParseAdditive();
                Require(right, VariableType.Integer, $"'{op.Value}' compares numbers, not {Name(right)}");
                e.Op(op.Value switch { "<" => ScriptOp.Lt, "<=" => ScriptOp.Le, ">" => ScriptOp.Gt, _ => ScriptOp.Ge });
                e.PushNumber(-1);
                // The result is a boolean, so "1 < 2 < 3" fails the check of the left side on the
                // second round.
                left = VariableType.Boolean;
            }
            return left;
        }

        private VariableType ParseAdditive()
        {
            var left = ParseMultiplicative();
            while (IsOp("+") || IsOp("-"))
            {
                var op = Next();
                // Operators apply from left to right, and a text on the left turns '+' into a
                // join: "a" + 1 + 2 gives "a12", while 1 + 2 + "a" gives "3a".
                if (op.Value == "+" && left == VariableType.Text)
                {
                    var r = ParseMultiplicative();
                    ToText(r);
                    e.Op(ScriptOp.Concat); e.PushText(-1);
                    continue;
                }
                Require(left, VariableType.Integer, $"'{op.Value}' needs numbers, not {Name(left)}");
                // Remembers where the right side begins. Only after parsing it is its type known,
                // and if it is a text, the left number must be converted at this point, before the
                // right text is pushed, or the join would have its operands in the wrong order.
                int mark = e.Code.Count;
                var right = ParseMultiplicative();
                if (op.Value == "+" && right == VariableType.Text)
                {
                    // number + text: turn the number (already on the stack) into text first.
                    e.Code.Insert(mark, (int)ScriptOp.NumberToText);
                    FixJumps(mark);
                    e.PushNumber(-1); e.PushText(1);
                    e.Op(ScriptOp.Concat); e.PushText(-1);
                    left = VariableType.Text;
                    continue;
                }
                Require(right, VariableType.Integer, $"'{op.Value}' needs numbers, not {Name(right)}");
                e.Op(op.Value == "+" ? ScriptOp.Add : ScriptOp.Sub); e.PushNumber(-1);
            }
            return left;
        }

        /// <summary>
        /// Only code after the insertion needs care. A jump further left that is still open has its
        /// operand before the insertion point and gets its target later from the code length, which
        /// already includes the extra op.
        /// </summary>
        private void FixJumps(int inserted)
        {
            // Jump targets after an inserted op move by one. Jumps are only emitted inside the right-hand
            // side, which starts at the insertion point.
            for (int i = inserted + 1; i < e.Code.Count; i++)
            {
                // The code mixes ops and operands in one list, so the walk must step over
                // operands; otherwise a slot or constant that equals an op's number would be taken
                // for that op. A new op with an operand has to be added to the test below.
                var op = (ScriptOp)e.Code[i];
                if (op is ScriptOp.JumpIfFalseKeep or ScriptOp.JumpIfTrueKeep)
                {
                    if (e.Code[i + 1] > inserted) e.Code[i + 1]++;
                    i++;
                }
                else if (op is ScriptOp.PushInt or ScriptOp.PushText or ScriptOp.LoadNumber or ScriptOp.LoadText or ScriptOp.StoreNumber or ScriptOp.StoreBool or ScriptOp.StoreText)
                {
                    i++;
                }
            }
        }

        private VariableType ParseMultiplicative()
        {
            var left = ParseUnary();
            while (IsOp("*") || IsOp("/") || IsOp("%"))
            {
                var op = Next();
                Require(left, VariableType.Integer, $"'{op.Value}' needs numbers, not {Name(left)}");
                var right = ParseUnary();
                Require(right, VariableType.Integer, $"'{op.Value}' needs numbers, not {Name(right)}");
                e.Op(op.Value switch { "*" => ScriptOp.Mul, "/" => ScriptOp.Div, _ => ScriptOp.Mod }); e.PushNumber(-1);
            }
            return left;
        }

        private VariableType ParseUnary()
        {
            Deeper();
            try
            {
                return ParseUnaryInside();
            }
            finally
            {
                depth--;
            }
        }

        /// <summary>
        /// Unary operators bind tighter than all binary ones: "not a.x == b.y" means (not a.x) ==
        /// b.y, so negating a comparison takes parentheses.
        /// </summary>
        private VariableType ParseUnaryInside()
        {
            if (IsOp("!") || IsWord("not"))
            {
                var op = Next();
                var t = ParseUnary();
                Require(t, VariableType.Boolean, $"'{op.Value}' needs true/false, not {Name(t)}");
                e.Op(ScriptOp.Not);
                return VariableType.Boolean;
            }
            if (IsOp("-"))
            {
                Next();
                // The sign is joined to the digits before they are converted, because -2147483648
                // fits an int while 2147483648 does not. It also saves a Neg op.
                if (Peek.Kind == T.Number)
                {
                    var n = Next();
                    e.Op(ScriptOp.PushInt, ParseNumber(n, negative: true)); e.PushNumber(1);
                    return VariableType.Integer;
                }
                var t = ParseUnary();
                Require(t, VariableType.Integer, $"'-' needs a number, not {Name(t)}");
                e.Op(ScriptOp.Neg);
                return VariableType.Integer;
            }
            return ParsePrimary();
        }

        /// <summary>
        /// The token holds digits only, so the sign is passed separately. A value outside the int
        /// range becomes a compile error rather than wrapping round.
        /// </summary>
        private static int ParseNumber(Token n, bool negative)
        {
            string text = negative ? "-" + n.Value : n.Value;
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                throw new CompileError(SyntaxCode, $"number {text} at column {n.Column} is too large");
            }
            return value;
        }

        private VariableType ParsePrimary()
        {
            var t = Next();
            switch (t.Kind)
            {
                case T.Number:
                    e.Op(ScriptOp.PushInt, ParseNumber(t, negative: false)); e.PushNumber(1);
                    return VariableType.Integer;
                case T.Text:
                    e.Op(ScriptOp.PushText, e.Constant(t.Value)); e.PushText(1);
                    return VariableType.Text;
                case T.Ident when t.Value is "true" or "false":
                    // Booleans travel on the number stack as 1 and 0.
                    e.Op(ScriptOp.PushInt, t.Value == "true" ? 1 : 0); e.PushNumber(1);
                    return VariableType.Boolean;
                // Must stay ahead of the plain identifier case, which would look the function name
                // up as a variable. A dotted name is not treated as a call, even before '('.
                case T.Ident when !t.Value.Contains('.') && IsOp("("):
                    return ParseCall(t);
                case T.Ident:
                {
                    var v = e.Variable(t, read: true);
                    if (v.Type == VariableType.Text) { e.Op(ScriptOp.LoadText, v.Slot); e.PushText(1); }
                    else { e.Op(ScriptOp.LoadNumber, v.Slot); e.PushNumber(1); }
                    return v.Type;
                }
                case T.Op when t.Value == "(":
                {
                    // Parentheses emit nothing themselves; they only restart at the lowest
                    // precedence and pass on the inner type.
                    var type = ParseExpression();
                    Expect(")");
                    return type;
                }
                default:
                    throw new CompileError(SyntaxCode, t.Kind == T.End ? "the script ends too early" : $"unexpected {Describe(t)}");
            }
        }

        /// <summary>
        /// Starts with the name consumed and '(' next. The function is looked up before its
        /// arguments are parsed, so an unknown name is reported ahead of any error inside the
        /// parentheses.
        /// </summary>
        private VariableType ParseCall(Token name)
        {
            (ScriptOp op, int arity) = name.Value switch
            {
                "random" => (ScriptOp.Random, 2),
                "min" => (ScriptOp.Min, 2),
                "max" => (ScriptOp.Max, 2),
                "abs" => (ScriptOp.Abs, 1),
                "clamp" => (ScriptOp.Clamp, 3),
                _ => throw new CompileError(UnknownFunctionCode, $"unknown function '{name.Value}' (there are random, min, max, abs, clamp)"),
            };
            Expect("(");
            int count = 0;
            if (!IsOp(")"))
            {
                while (true)
                {
                    var type = ParseExpression();
                    Require(type, VariableType.Integer, $"'{name.Value}' takes numbers, not {Name(type)}");
                    count++;
                    // A comma demands another argument: "min(1,)" goes back to ParseExpression,
                    // which refuses the ')'.
                    if (IsOp(",")) { pos++; continue; }
                    break;
                }
            }
            Expect(")");
            // Counted only after the closing parenthesis so that the message can name both
            // numbers; "abs()" arrives here with 0.
            if (count != arity) throw new CompileError(SyntaxCode, $"'{name.Value}' takes {arity} number{(arity == 1 ? "" : "s")}, not {count}");
            e.Op(op);
            // The op takes all arguments and leaves one result: clamp changes the depth by -2, min
            // by -1 and abs by 0.
            e.PushNumber(1 - arity);
            return VariableType.Integer;
        }
    }
}
