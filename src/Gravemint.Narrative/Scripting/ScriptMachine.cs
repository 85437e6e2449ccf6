/*
 * Interprets the flat integer code of a compiled Script. Evaluate and Run both go through Execute,
 * whose loop reads an op, then its operands, and works on two stacks, one of ints (comparisons
 * push 0 or 1) and one of strings. Loads and stores use the slot arrays of the VariableStore
 * directly, so a changed variable is visible to the very next op. The buffers are sized from the
 * script's NumberStack and TextStack, which must cover the deepest point each stack reaches.
 */
using System.Globalization;
using Gravemint.Narrative.Variables;

namespace Gravemint.Narrative.Scripting;

/// <summary>Runs compiled scripts against the variable store. Main thread only.</summary>
internal sealed class ScriptMachine
{
    private readonly VariableStore store;
    private readonly INarrativeLog log;
    /// <summary>
    /// Text stack kept between runs to save allocations; Execute starts at tp = -1, so leftovers of
    /// an earlier run are not read.
    /// </summary>
    private string[] texts = new string[8];

    public ScriptMachine(VariableStore store, INarrativeLog log, IRandomSource random)
    {
        this.store = store;
        this.log = log;
        Random = random;
    }

    /// <summary>
    /// Read at each Random op, so a replaced source serves the next draw.
    /// </summary>
    public IRandomSource Random { get; set; }

    public bool Evaluate(Script script)
    {
        // An empty condition counts as met, whereas Execute's fallback result of 0 would mean
        // false.
        if (script.IsEmpty) return true;
        return Execute(script) != 0;
    }

    public void Run(Script script)
    {
        if (!script.IsEmpty) Execute(script);
    }

    private int Execute(Script script)
    {
        int[] code = script.Code;
        int[] numbers = store.Numbers;
        string[] textSlots = store.Texts;
        Span<int> stack = script.NumberStack <= 64 ? stackalloc int[64] : new int[script.NumberStack];
        // Doubling leaves headroom: a script needing 9 texts gets 18 slots. Old contents need no
        // copying because no run is using them yet.
        if (script.TextStack > texts.Length) texts = new string[script.TextStack * 2];
        string[] ts = texts;
        int sp = -1, tp = -1, pc = 0;
        bool divisionByZeroTold = false;
        while (true)
        {
            switch ((ScriptOp)code[pc++])
            {
                case ScriptOp.End:
                    // A script that leaves no number behind, such as one ending in a store, yields
                    // 0.
                    return sp >= 0 ? stack[sp] : 0;
                case ScriptOp.PushInt: stack[++sp] = code[pc++]; break;
                case ScriptOp.PushText: ts[++tp] = script.Constants[code[pc++]]; break;
                case ScriptOp.LoadNumber: stack[++sp] = numbers[code[pc++]]; break;
                case ScriptOp.LoadText: ts[++tp] = textSlots[code[pc++]]; break;
                case ScriptOp.StoreNumber: numbers[code[pc++]] = stack[sp--]; break;
                case ScriptOp.StoreBool: numbers[code[pc++]] = stack[sp--] != 0 ? 1 : 0; break;
                case ScriptOp.StoreText: textSlots[code[pc++]] = ts[tp--]; break;
                // Arithmetic wraps instead of throwing: int.MaxValue + 1 gives int.MinValue.
                case ScriptOp.Add: sp--; stack[sp] = unchecked(stack[sp] + stack[sp + 1]); break;
                case ScriptOp.Sub: sp--; stack[sp] = unchecked(stack[sp] - stack[sp + 1]); break;
                case ScriptOp.Mul: sp--; stack[sp] = unchecked(stack[sp] * stack[sp + 1]); break;
                case ScriptOp.Div:
                case ScriptOp.Mod:
                {
                    // Div and Mod share this block; pc already points past the op, so the op
                    // itself is at pc - 1.
                    bool div = (ScriptOp)code[pc - 1] == ScriptOp.Div;
                    sp--;
                    int b = stack[sp + 1];
                    if (b == 0)
                    {
                        // Once a run, and the script quoted short: a long chain of divisions must not flood the log.
                        if (!divisionByZeroTold)
                        {
                            divisionByZeroTold = true;
                            string shown = script.Source.Length > 120 ? script.Source[..100] + "..." : script.Source;
                            log.Write(NarrativeLogLevel.Error, $"{script.Location}: division by zero in '{shown}'; the result is 0");
                        }
                        stack[sp] = 0;
                    }
                    else if (b == -1)
                    {
                        // int.MinValue / -1 would throw even when unchecked, so -1 is handled by
                        // negation, which wraps; a remainder by -1 is 0 for every number.
                        stack[sp] = div ? unchecked(-stack[sp]) : 0;
                    }
                    else
                    {
                        // Division truncates towards zero and the remainder takes the sign of the
                        // left operand: -7 / 2 is -3, -7 % 2 is -1.
                        stack[sp] = div ? stack[sp] / b : stack[sp] % b;
                    }
                    break;
                }
                case ScriptOp.Neg: stack[sp] = unchecked(-stack[sp]); break;
                case ScriptOp.Not: stack[sp] = stack[sp] == 0 ? 1 : 0; break;
                case ScriptOp.Eq: sp--; stack[sp] = stack[sp] == stack[sp + 1] ? 1 : 0; break;
                case ScriptOp.Ne: sp--; stack[sp] = stack[sp] != stack[sp + 1] ? 1 : 0; break;
                case ScriptOp.Lt: sp--; stack[sp] = stack[sp] < stack[sp + 1] ? 1 : 0; break;
                case ScriptOp.Le: sp--; stack[sp] = stack[sp] <= stack[sp + 1] ? 1 : 0; break;
                case ScriptOp.Gt: sp--; stack[sp] = stack[sp] > stack[sp + 1] ? 1 : 0; break;
                case ScriptOp.Ge: sp--; stack[sp] = stack[sp] >= stack[sp + 1] ? 1 : 0; break;
                // Takes two texts off the text stack and pushes the answer on the number stack;
                // both pointers must move.
                case ScriptOp.TextEq: tp -= 2; stack[++sp] = string.Equals(ts[tp + 1], ts[tp + 2], StringComparison.Ordinal) ? 1 : 0; break;
                case ScriptOp.TextNe: tp -= 2; stack[++sp] = string.Equals(ts[tp + 1], ts[tp + 2], StringComparison.Ordinal) ? 0 : 1; break;
                case ScriptOp.Concat: tp--; ts[tp] = string.Concat(ts[tp], ts[tp + 1]); break;
                case ScriptOp.NumberToText: ts[++tp] = stack[sp--].ToString(CultureInfo.InvariantCulture); break;
                case ScriptOp.JumpIfFalseKeep:
                {
                    int target = code[pc++];
                    // Short-circuits: for 0 on the left of an "and", the 0 stays as the result and
                    // the right side is skipped; otherwise it is popped to make room for the right
                    // side's value.
                    if (stack[sp] == 0) pc = target; else sp--;
                    break;
                }
                case ScriptOp.JumpIfTrueKeep:
                {
                    int target = code[pc++];
                    if (stack[sp] != 0) pc = target; else sp--;
                    break;
                }
                case ScriptOp.Random:
                {
                    sp--;
                    int lo = stack[sp], hi = stack[sp + 1];
                    if (hi < lo) (lo, hi) = (hi, lo);
                    // Both script bounds are inclusive while Next excludes its upper one: bounds 6
                    // and 1 are swapped, then Next(1, 7) draws 1 to 6. At int.MaxValue, hi + 1
                    // would wrap to a negative bound.
                    stack[sp] = hi == int.MaxValue ? Random.Next(lo, hi) : Random.Next(lo, hi + 1);
                    break;
                }
                case ScriptOp.Min: sp--; stack[sp] = Math.Min(stack[sp], stack[sp + 1]); break;
                case ScriptOp.Max: sp--; stack[sp] = Math.Max(stack[sp], stack[sp + 1]); break;
                // Math.Abs throws for int.MinValue, which has no positive counterpart.
                case ScriptOp.Abs: stack[sp] = stack[sp] == int.MinValue ? int.MaxValue : Math.Abs(stack[sp]); break;
                case ScriptOp.Clamp:
                {
                    sp -= 2;
                    int lo = stack[sp + 1], hi = stack[sp + 2];
                    // Math.Clamp throws when the bounds are reversed; here the lower one wins, so
                    // 5 with bounds 10 and 3 gives 10.
                    stack[sp] = hi < lo ? lo : Math.Clamp(stack[sp], lo, hi);
                    break;
                }
                default:
                    // Stores made before the unknown op stay in effect; a condition ends up false.
                    log.Write(NarrativeLogLevel.Error, $"{script.Location}: broken compiled script '{script.Source}'");
                    return 0;
            }
        }
    }
}
