/*
 * Turns a built assembly into a flat list of records, each saying which type or member is named
 * and where. TypeUses.Read opens the file and passes each type definition to one Reader, which
 * goes through the type's declarations first and its method bodies after. Names are not passed
 * along as return values: decoding a handle or signature drops them into a shared buffer, and
 * Flush turns that buffer into records stamped with the Reader's current context. The context
 * (user, where, instruction, writes) must therefore be set before names are flushed, and each
 * flush must come before the context changes. The folder and state-write tests filter the
 * resulting list.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Volley.Game.Tests;

/// <summary>
/// One place where a type of a built assembly names a type (its own too), or a member of one: in its
/// base type, interfaces, attributes, fields, signatures, locals or the instructions of a method.
/// Code the compiler makes (a routine's steps, a lambda, its closure, a property's backing
/// field) counts as the type and member it was written in.
/// </summary>
/// <param name="UserNamespace">the namespace of the type that uses</param>
/// <param name="User">that type's name</param>
/// <param name="Where">where it names the other: a member's name, or "(base type)" and the like</param>
/// <param name="UsedNamespace">the namespace of the type named</param>
/// <param name="Used">that type's name</param>
/// <param name="UsedMember">the member of it used, or null where only the type is named</param>
/// <param name="Instruction">the instruction that names the member ("stfld", "call", …), or null outside a method's body</param>
/// <param name="Writes">whether it may change the member: a store to a field, its address taken, a property's setter called</param>
public readonly record struct TypeUse(string UserNamespace, string User, string Where, string UsedNamespace, string Used, string? UsedMember,
    string? Instruction = null, bool Writes = false)
{
    /// <summary>
    /// The folder tests compare this text word for word, as in
    /// "Volley.Game.Common.ShotReader.ShotOf uses Volley.Game.Core.GameController.shot".
    /// Instruction and Writes are left out, so a read and a store of one field from one method give
    /// the same line.
    /// </summary>
    public override string ToString() =>
        $"{UserNamespace}.{User}.{Where} uses {UsedNamespace}.{Used}{(UsedMember is null ? "" : "." + UsedMember)}";
}

/// <summary>Reads every <see cref="TypeUse"/> of an assembly file from its metadata and IL, without loading it.</summary>
public static class TypeUses
{
    /// <summary>
    /// Records come in metadata order with repeats kept; callers that want each use once remove the
    /// duplicates themselves.
    /// </summary>
    public static List<TypeUse> Read(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        // Method bodies are fetched through this reader while the types are walked, so the walk
        // has to finish before the method returns and disposes it. The returned records hold
        // strings and stay usable afterwards.
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var reader = new Reader(md, pe);
        foreach (var h in md.TypeDefinitions) reader.ReadType(h);
        return reader.Uses;
    }

    /// <summary>
    /// Type joins nested names with '+', the way reflection's FullName does. In a default value
    /// Type is null, which MemberOf uses to tell that no type was found.
    /// </summary>
    private readonly record struct Name(string Namespace, string Type);

    /// <summary>
    /// Acts as its own signature provider. The strings the provider methods return carry nothing;
    /// what counts is their side effect of adding names to the buffer.
    /// </summary>
    private sealed class Reader : ISignatureTypeProvider<string, object?>
    {
        /// <summary>
        /// Keyed by the opcode's value as a short, so a two-byte code starting with 0xFE is a
        /// negative key: ceq, 0xFE01, is stored under -511. The IL loop must build its key the same
        /// way.
        /// </summary>
        private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value, o => o.OperandType);

        /// <summary>
        /// Holds the IL spelling, such as "stfld" or "callvirt", which Changes compares against and
        /// TypeUse.Instruction reports.
        /// </summary>
        private static readonly Dictionary<short, string> Names = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value, o => o.Name!);

        private readonly MetadataReader md;
        private readonly PEReader pe;
        /// <summary>
        /// Names gathered since the last Flush, in the order they were decoded; MemberOf relies on
        /// a generic type coming before its arguments.
        /// </summary>
        private readonly List<Name> seen = [];
        private Name user;
        private string where = "";
        /// <summary>
        /// The written method behind a compiler-made type, "Steps" for "&lt;Steps&gt;d__4". It is
        /// null for a written type and also for a closure class, whose name holds no method.
        /// </summary>
        private string? routine;
        /// <summary>
        /// True for both a routine's class and a closure class; Written needs it together with
        /// routine to decide whether a member should read as the method.
        /// </summary>
        private bool made;
        private string? instruction;
        private bool writes;

        public Reader(MetadataReader md, PEReader pe)
        {
            this.md = md;
            this.pe = pe;
        }

        /// <summary>
        /// Grows across all ReadType calls on this Reader; its order is what lets the state-write
        /// tests expect their planted methods in file order.
        /// </summary>
        public List<TypeUse> Uses { get; } = [];

        public void ReadType(TypeDefinitionHandle h)
        {
            var full = NameOf(h);
            // A nested type takes its outermost type's namespace, so anything nested inside a type
            // without a namespace is skipped as well.
            if (full.Namespace.Length == 0) return; // <Module>, the compiler's private details
            // A type the compiler made inside a written one ("Ball+<Steps>d__4") reads as that type.
            var parts = full.Type.Split('+');
            // "Ball+<Steps>d__4" splits into two parts, of which "Ball" is kept; one is fewer than
            // two, so made becomes true and the part at index 1 yields the routine "Steps". A
            // written nested type keeps all its parts.
            var written = parts.TakeWhile(p => !p.StartsWith('<')).ToArray();
            user = full with { Type = string.Join('+', written) };
            made = written.Length < parts.Length;
            routine = made ? Inside(parts[written.Length]) : null;
            var t = md.GetTypeDefinition(h);
            where = routine ?? "(base type)";
            // An interface has no base type, so the handle can be nil.
            if (!t.BaseType.IsNil) Type(t.BaseType);
            where = routine ?? "(interface)";
            foreach (var i in t.GetInterfaceImplementations()) Type(md.GetInterfaceImplementation(i).Interface);
            where = routine ?? "(attribute)";
            Attributes(t.GetCustomAttributes());
            where = routine ?? "(type parameter)";
            foreach (var g in t.GetGenericParameters()) Constraints(g);
            foreach (var f in t.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                where = Written(md.GetString(field.Name));
                // The decoded result is dropped on purpose: the provider callbacks have already
                // put the field's types in the buffer, and Flush records them under the field's
                // name.
                field.DecodeSignature(this, null);
                Flush(null);
                Attributes(field.GetCustomAttributes());
            }
            foreach (var p in t.GetProperties())
            {
                var property = md.GetPropertyDefinition(p);
                where = Written(md.GetString(property.Name));
                property.DecodeSignature(this, null);
                Flush(null);
                Attributes(property.GetCustomAttributes());
            }
            foreach (var e in t.GetEvents())
            {
                var ev = md.GetEventDefinition(e);
                where = Written(md.GetString(ev.Name));
                Type(ev.Type);
                Attributes(ev.GetCustomAttributes());
            }
            // Accessors are methods too, so a property's type is recorded again here, under the
            // same name because Member strips the "get_" or "set_".
            foreach (var m in t.GetMethods()) Method(m);
        }

        private void Method(MethodDefinitionHandle h)
        {
            var m = md.GetMethodDefinition(h);
            where = Written(md.GetString(m.Name));
            m.DecodeSignature(this, null);
            Flush(null);
            Attributes(m.GetCustomAttributes());
            foreach (var p in m.GetParameters()) Attributes(md.GetParameter(p).GetCustomAttributes());
            foreach (var g in m.GetGenericParameters()) Constraints(g);
            // An abstract or extern method has no IL, and its address is zero; its signature,
            // attributes and constraints have been recorded by now.
            if (m.RelativeVirtualAddress == 0) return;
            var body = pe.GetMethodBody(m.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil)
            {
                md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null);
                Flush(null);
            }
            var il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {
                // Most opcodes take one byte. 0xFE announces a second: FE 15 becomes 0xFE15, cast
                // unchecked to the negative short under which the tables hold it.
                short code = il.ReadByte();
                if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
                // The operand kind decides what follows the opcode. A code missing from the table
                // throws, so the walk stops with an error there.
                switch (Operands[code])
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8 or OperandType.InlineR: il.Offset += 8; break;
                    case OperandType.InlineSwitch: il.Offset += 4 * il.ReadInt32(); break;
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                        // Set just for this token and cleared after it, so that names from the
                        // next method's signature or locals are not stamped with an instruction.
                        instruction = Names[code];
                        // The four bytes are a metadata token, with the table in the top byte and
                        // the row below it: 0x04000002 is the second field definition.
                        Token(MetadataTokens.EntityHandle(il.ReadInt32()));
                        instruction = null;
                        break;
                    // The remaining kinds take four bytes: long branches, int and float constants,
                    // strings and stand-alone signatures. Nothing is recorded from them.
                    default: il.Offset += 4; break;
                }
            }
        }

        /// <summary>A type, field or method an instruction names.</summary>
        private void Token(EntityHandle h)
        {
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification:
                    Type(h);
                    break;
                case HandleKind.FieldDefinition:
                {
                    var f = md.GetFieldDefinition((FieldDefinitionHandle)h);
                    MemberOf(f.GetDeclaringType(), md.GetString(f.Name));
                    break;
                }
                case HandleKind.MethodDefinition:
                {
                    var m = md.GetMethodDefinition((MethodDefinitionHandle)h);
                    MemberOf(m.GetDeclaringType(), md.GetString(m.Name));
                    break;
                }
                // Covers fields and methods alike, whether declared in another assembly or reached
                // through a generic instance.
                case HandleKind.MemberReference:
                {
                    var r = md.GetMemberReference((MemberReferenceHandle)h);
                    MemberOf(r.Parent, md.GetString(r.Name));
                    break;
                }
                case HandleKind.MethodSpecification:
                {
                    var s = md.GetMethodSpecification((MethodSpecificationHandle)h);
                    // A call to a generic method gives two sets of records: first its type
                    // arguments, with no member, then the method itself through the inner token.
                    s.DecodeSignature(this, null);
                    Flush(null);
                    Token(s.Method);
                    break;
                }
                default: break;
            }
        }

        /// <summary>A member of the type <paramref name="parent"/> names (a definition, reference or generic instance).</summary>
        private void MemberOf(EntityHandle parent, string member)
        {
            switch (parent.Kind)
            {
                case HandleKind.TypeDefinition or HandleKind.TypeReference:
                    seen.Add(NameOf(parent));
                    // Judged on the raw name, because Member removes the "set_" that Changes looks
                    // for. Flush copies the flag into the record, so it is set before and cleared
                    // straight after.
                    writes = Changes(member);
                    Flush(Member(member));
                    writes = false;
                    break;
                case HandleKind.TypeSpecification:
                    // a generic instance: the member belongs to the generic type, the arguments are named types
                    var instance = md.GetTypeSpecification((TypeSpecificationHandle)parent);
                    // For a call to Add on a List of Ball, the buffer becomes the list type, then
                    // Ball. The first is recorded with the member Add, and Ball follows as a type
                    // alone, not marked as written.
                    instance.DecodeSignature(this, null);
                    var generic = seen.Count > 0 ? seen[0] : default;
                    var arguments = seen.Skip(1).ToList();
                    seen.Clear();
                    // A specification built purely of primitives or type parameters, such as
                    // int[,], adds no names, so there is no owner to record.
                    if (generic.Type is not null)
                    {
                        seen.Add(generic);
                        writes = Changes(member);
                        Flush(Member(member));
                        writes = false;
                    }
                    seen.AddRange(arguments);
                    Flush(null);
                    break;
                case HandleKind.MethodDefinition:
                    Token(parent); // a vararg call site
                    break;
                default: break;
            }
        }

        /// <summary>
        /// Flushes at once under the current where, so callers set that first. A generic base type
        /// gives one record for itself and one for each named argument.
        /// </summary>
        private void Type(EntityHandle h)
        {
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition or HandleKind.TypeReference: seen.Add(NameOf(h)); break;
                case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(this, null); break;
                default: break;
            }
            Flush(null);
        }

        /// <summary>
        /// Records the attribute's class, not the values passed to it. The place is extended for
        /// the time being, so an attribute on Score reads "Score (attribute)", and then put back
        /// for the caller.
        /// </summary>
        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            var was = where;
            foreach (var a in attributes)
            {
                var ctor = md.GetCustomAttribute(a).Constructor;
                // An attribute class from another assembly is reached through a member reference,
                // one declared in this assembly through its constructor's definition.
                var type = ctor.Kind == HandleKind.MemberReference
                    ? md.GetMemberReference((MemberReferenceHandle)ctor).Parent
                    : md.GetMethodDefinition((MethodDefinitionHandle)ctor).GetDeclaringType();
                where = was + " (attribute)";
                Type(type);
            }
            where = was;
        }

        private void Constraints(GenericParameterHandle g)
        {
            foreach (var c in md.GetGenericParameter(g).GetConstraints()) Type(md.GetGenericParameterConstraint(c).Type);
        }

        /// <summary>
        /// Writes one record per buffered name, a type's uses of itself included: the check on
        /// ChangeState depends on seeing GameController store its own field. Without the clearing,
        /// names would leak into the next member's records.
        /// </summary>
        private void Flush(string? member)
        {
            foreach (var n in seen)
                Uses.Add(new TypeUse(user.Namespace, user.Type, where, n.Namespace, n.Type, member, instruction, writes));
            seen.Clear();
        }

        /// <summary>
        /// The member as written: "&lt;Register&gt;b__0" (a lambda) reads as "Register", a
        /// routine's "MoveNext" as the routine, a backing field as its property.
        /// </summary>
        private string Written(string name)
        {
            // The name's own brackets win over the routine: "<Score>k__BackingField" gives
            // "Score", and a lambda in a getter, "<get_Score>b__0", gives "Score" once Member has
            // stripped it. "MoveNext" has no brackets and falls through to the routine.
            if (name.StartsWith('<') && Inside(name) is { } outer) return Member(outer);
            return made && routine is not null ? routine : Member(name);
        }

        /// <summary>"Steps" of "&lt;Steps&gt;d__4"; null for "&lt;&gt;c__DisplayClass5_0".</summary>
        private static string? Inside(string made)
        {
            // In "<Steps>d__4" the bracket closes at 6, giving characters 1 to 5, "Steps". In
            // "<>c" it closes at 1, and with no bracket the index is -1; both give null.
            int close = made.IndexOf('>', StringComparison.Ordinal);
            return close > 1 ? made[1..close] : null;
        }

        /// <summary>Whether the instruction at hand may change <paramref name="member"/> (its raw name).</summary>
        private bool Changes(string member) => instruction switch
        {
            "stfld" or "stsfld" or "ldflda" or "ldsflda" => true,
            "call" or "callvirt" => member.StartsWith("set_", StringComparison.Ordinal),
            _ => false,
        };

        /// <summary>A property's or event's accessors read as the property or event.</summary>
        private static string Member(string name)
        {
            // Strips at most one prefix, so "add_Fired" reads "Fired", while a name such as
            // ".ctor" comes back unchanged.
            foreach (var prefix in (ReadOnlySpan<string>)["get_", "set_", "add_", "remove_"])
                if (name.StartsWith(prefix, StringComparison.Ordinal)) return name[prefix.Length..];
            return name;
        }

        /// <summary>The outermost type's namespace, and the name with any nesting (Outer+Inner).</summary>
        private Name NameOf(EntityHandle h)
        {
            // A nested definition carries no namespace of its own, so the name is built by
            // recursing outwards: PlantedWriters becomes "StateWriteTests+PlantedWriters" in
            // Volley.Game.Tests, which matches its FullName.
            if (h.Kind == HandleKind.TypeDefinition)
            {
                var t = md.GetTypeDefinition((TypeDefinitionHandle)h);
                var name = md.GetString(t.Name);
                var outer = t.GetDeclaringType();
                if (outer.IsNil) return new Name(md.GetString(t.Namespace), name);
                var o = NameOf(outer);
                return o with { Type = o.Type + "+" + name };
            }
            // Any handle that is not a definition must be a type reference, or this cast throws;
            // callers check the kind first. A reference is nested when its scope is another type
            // reference.
            var r = md.GetTypeReference((TypeReferenceHandle)h);
            var rname = md.GetString(r.Name);
            if (r.ResolutionScope.Kind == HandleKind.TypeReference)
            {
                var o = NameOf((EntityHandle)r.ResolutionScope);
                return o with { Type = o.Type + "+" + rname };
            }
            return new Name(md.GetString(r.Namespace), rname);
        }

        private Name NameOf(TypeDefinitionHandle h) => NameOf((EntityHandle)h);

        /// <summary>
        /// Primitives add nothing to the buffer, so int or string in a signature leaves no record.
        /// </summary>
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => "";
        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) { seen.Add(NameOf(handle)); return ""; }
        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) { seen.Add(NameOf(handle)); return ""; }
        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        /// <summary>
        /// The element type was buffered when it was decoded, before this call, so Ball[] is
        /// recorded simply as Ball. The other wrappers below work the same way.
        /// </summary>
        public string GetSZArrayType(string elementType) => elementType;
        public string GetArrayType(string elementType, ArrayShape shape) => elementType;
        public string GetByReferenceType(string elementType) => elementType;
        public string GetPointerType(string elementType) => elementType;
        public string GetPinnedType(string elementType) => elementType;
        /// <summary>
        /// Both the modifier and the type it modifies have been buffered by now, so the modifier's
        /// class is recorded as a use too.
        /// </summary>
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) => genericType;
        /// <summary>
        /// Type parameters are not named types and add nothing, which is why every decode can pass
        /// null as its generic context.
        /// </summary>
        public string GetGenericMethodParameter(object? genericContext, int index) => "";
        public string GetGenericTypeParameter(object? genericContext, int index) => "";
        public string GetFunctionPointerType(MethodSignature<string> signature) => "";
    }
}
