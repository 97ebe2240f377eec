using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Volley.Engine;

namespace Volley.Game.Tests;

/// <summary>
/// Who may change the state of play and the speed of the game, read off the compiled game:
/// every method body of the game's assembly is walked instruction by instruction, and a store
/// to the controller's <c>state</c> (or its address taken) anywhere but in
/// <see cref="GameController.ChangeState"/>, or a write of the clock's time scale anywhere but
/// in <see cref="Pace"/>, is named. The planted writers below show that the walk finds both.
/// </summary>
public class StateWriteTests
{
    private static readonly string StateOwner = Name(typeof(GameController)) + "." + nameof(GameController.ChangeState);

    [Fact]
    public void Only_ChangeState_stores_the_state_of_play()
    {
        var writers = IlWalk.Writers(typeof(GameController).Assembly, IlWalk.StoresTo(typeof(GameController), nameof(GameController.state)));
        Assert.Equal([StateOwner], writers);
    }

    [Fact]
    public void Only_Pace_sets_the_time_scale()
    {
        var writers = IlWalk.Writers(typeof(GameController).Assembly, IlWalk.Calls(typeof(Clock), "set_" + nameof(Clock.TimeScale)));
        Assert.NotEmpty(writers);
        Assert.All(writers, w => Assert.StartsWith(Name(typeof(Pace)) + ".", w, StringComparison.Ordinal));
    }

    [Fact]
    public void The_walk_finds_a_planted_write_and_nothing_beside_it()
    {
        var planted = typeof(PlantedWriters).Assembly;
        var states = IlWalk.Writers(planted, IlWalk.StoresTo(typeof(GameController), nameof(GameController.state)), nameof(PlantedWriters));
        Assert.Equal([Name(typeof(PlantedWriters)) + "." + nameof(PlantedWriters.SetsTheState),
            Name(typeof(PlantedWriters)) + "." + nameof(PlantedWriters.TakesTheStatesAddress)], states);
        var scales = IlWalk.Writers(planted, IlWalk.Calls(typeof(Clock), "set_" + nameof(Clock.TimeScale)), nameof(PlantedWriters));
        Assert.Equal([Name(typeof(PlantedWriters)) + "." + nameof(PlantedWriters.SetsTheTimeScale)], scales);
    }

    private static string Name(Type t) => t.FullName!.Replace('+', '/');

    /// <summary>A wrong-way writer of each kind, and readers that must not be taken for one.</summary>
    internal static class PlantedWriters
    {
        public static void SetsTheState(GameController c) => c.state = State.PreShot;

        public static void TakesTheStatesAddress(GameController c)
        {
            ref State held = ref c.state;
            held = State.PreShot;
        }

        public static void SetsTheTimeScale(Clock time) => time.TimeScale = 4f;

        public static bool ReadsTheState(GameController c) => c.state == State.PreShot;

        public static float ReadsTheTimeScale(Clock time) => time.TimeScale;

        public static void GoesTheRightWay(GameController c) => c.ChangeState(State.PreShot);
    }
}

/// <summary>Walks the instructions of every method body of an assembly, as compiled.</summary>
internal static class IlWalk
{
    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Picks out the instructions that count as a write: given the opcode and the member its operand names.</summary>
    internal delegate bool Match(OpCode code, string declaringType, string member);

    /// <summary>A store to <paramref name="owner"/>'s field <paramref name="field"/>, or its address taken.</summary>
    public static Match StoresTo(Type owner, string field)
    {
        string type = owner.FullName!;
        return (code, declaring, member) => member == field && declaring == type
            && (code == OpCodes.Stfld || code == OpCodes.Ldflda || code == OpCodes.Stsfld || code == OpCodes.Ldsflda);
    }

    /// <summary>A call of <paramref name="owner"/>'s method <paramref name="method"/>.</summary>
    public static Match Calls(Type owner, string method)
    {
        string type = owner.FullName!;
        return (code, declaring, member) => member == method && declaring == type
            && (code == OpCodes.Call || code == OpCodes.Callvirt);
    }

    /// <summary>
    /// The methods of <paramref name="assembly"/> (of the types whose name or whose outermost
    /// type's name is <paramref name="onlyType"/>, when given) holding an instruction that
    /// <paramref name="match"/> picks, as "Namespace.Type.Method", in the order of the file;
    /// a routine or a lambda counts as the method it was written in.
    /// </summary>
    public static List<string> Writers(Assembly assembly, Match match, string? onlyType = null)
    {
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var md = pe.GetMetadataReader();
        var found = new List<string>();
        foreach (var typeHandle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(typeHandle);
            if (onlyType is not null && !Within(md, type, onlyType)) continue;
            foreach (var methodHandle in type.GetMethods())
            {
                var method = md.GetMethodDefinition(methodHandle);
                if (method.RelativeVirtualAddress == 0) continue;
                if (!Holds(md, pe.GetMethodBody(method.RelativeVirtualAddress), match)) continue;
                string name = WrittenIn(md, type) + "." + SourceName(md.GetString(method.Name), md, type);
                if (!found.Contains(name)) found.Add(name);
            }
        }
        return found;
    }

    private static bool Holds(MetadataReader md, MethodBodyBlock body, Match match)
    {
        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            short value = il.ReadByte();
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il.ReadByte()));
            var code = Codes[value];
            switch (code.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.Offset += 1; break;
                case OperandType.InlineVar: il.Offset += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: il.Offset += 8; break;
                case OperandType.InlineSwitch: il.Offset += 4 * il.ReadInt32(); break;
                case OperandType.InlineField or OperandType.InlineMethod:
                    var (declaring, member) = Member(md, MetadataTokens.EntityHandle(il.ReadInt32()));
                    if (match(code, declaring, member)) return true;
                    break;
                default: il.Offset += 4; break;
            }
        }
        return false;
    }

    /// <summary>The type and the name of the field or method a token names, wherever it is defined.</summary>
    private static (string Type, string Member) Member(MetadataReader md, EntityHandle handle)
    {
        switch (handle.Kind)
        {
            case HandleKind.FieldDefinition:
                var field = md.GetFieldDefinition((FieldDefinitionHandle)handle);
                return (TypeName(md, field.GetDeclaringType()), md.GetString(field.Name));
            case HandleKind.MethodDefinition:
                var method = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                return (TypeName(md, method.GetDeclaringType()), md.GetString(method.Name));
            case HandleKind.MemberReference:
                var reference = md.GetMemberReference((MemberReferenceHandle)handle);
                return (ParentName(md, reference.Parent), md.GetString(reference.Name));
            case HandleKind.MethodSpecification:
                return Member(md, md.GetMethodSpecification((MethodSpecificationHandle)handle).Method);
            default:
                return ("", "");
        }
    }

    private static string ParentName(MetadataReader md, EntityHandle parent) => parent.Kind switch
    {
        HandleKind.TypeDefinition => TypeName(md, (TypeDefinitionHandle)parent),
        HandleKind.TypeReference => ReferenceName(md, (TypeReferenceHandle)parent),
        _ => "",
    };

    private static string ReferenceName(MetadataReader md, TypeReferenceHandle handle)
    {
        var r = md.GetTypeReference(handle);
        string name = md.GetString(r.Name);
        if (r.ResolutionScope.Kind == HandleKind.TypeReference) return ReferenceName(md, (TypeReferenceHandle)r.ResolutionScope) + "+" + name;
        string ns = md.GetString(r.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private static string TypeName(MetadataReader md, TypeDefinitionHandle handle)
    {
        var t = md.GetTypeDefinition(handle);
        string name = md.GetString(t.Name);
        var outer = t.GetDeclaringType();
        if (!outer.IsNil) return TypeName(md, outer) + "+" + name;
        string ns = md.GetString(t.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>The type the code was written in: a compiler-made type ("&lt;Fire&gt;d__3") reads as the type around it.</summary>
    private static string WrittenIn(MetadataReader md, TypeDefinition type)
    {
        var t = type;
        while (md.GetString(t.Name).StartsWith('<') && !t.GetDeclaringType().IsNil) t = md.GetTypeDefinition(t.GetDeclaringType());
        var outer = t.GetDeclaringType();
        string name = md.GetString(t.Name);
        if (!outer.IsNil) return TypeName(md, outer).Replace('+', '/') + "/" + name;
        string ns = md.GetString(t.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>"MoveNext" of a routine reads as the routine ("&lt;FireBallsRoutine&gt;d__5" gives "FireBallsRoutine").</summary>
    private static string SourceName(string method, MetadataReader md, TypeDefinition type)
    {
        string typeName = md.GetString(type.Name);
        string written = method.StartsWith('<') ? method : typeName.StartsWith('<') ? typeName : method;
        if (!written.StartsWith('<')) return method;
        int close = written.IndexOf('>', StringComparison.Ordinal);
        return close > 1 ? written[1..close] : written;
    }

    private static bool Within(MetadataReader md, TypeDefinition type, string name)
    {
        var t = type;
        while (true)
        {
            if (md.GetString(t.Name) == name) return true;
            var outer = t.GetDeclaringType();
            if (outer.IsNil) return false;
            t = md.GetTypeDefinition(outer);
        }
    }
}
