namespace Gravemint.Narrative.Scripting;

/// <summary>Instructions of the compiled script form. Operands follow their op in the code array.</summary>
internal enum ScriptOp
{
    End,
    PushInt,          // value
    PushText,         // constant index
    LoadNumber,       // slot
    LoadText,         // slot
    StoreNumber,      // slot
    StoreBool,        // slot (stores 0 or 1)
    StoreText,        // slot
    Add, Sub, Mul, Div, Mod, Neg, Not,
    Eq, Ne, Lt, Le, Gt, Ge,
    TextEq, TextNe, Concat, NumberToText,
    JumpIfFalseKeep,  // target: if top is 0 jump and keep it, else pop
    JumpIfTrueKeep,   // target: if top is not 0 jump and keep it, else pop
    Random, Min, Max, Abs, Clamp,
}
