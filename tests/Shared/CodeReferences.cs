using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Tests.Shared;

/// <summary>Which source file of a built assembly uses code declared in which other, read from the assembly's
/// metadata and IL and its portable PDB: what the compiler emitted, however the source spelled the name.</summary>
/// <remarks>
/// A using, a short sibling namespace, <c>global::</c> and a member declared in another file's slice of a partial type
/// all end up as the same tokens. A use of a method or accessor counts toward the file that declares it; a use of a
/// field or a type toward the type's home (the file named after it, else its only file); a member's signature counts
/// its types too, so an enum passed to a call is seen although its value is inlined. Constants and <c>nameof</c>
/// leave nothing in the compiled code and doc references are not code, so neither counts.
/// </remarks>
public sealed class CodeReferences
{
    private static readonly Guid TypeDefinitionDocumentsKind = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    private readonly MetadataReader md;
    private readonly MetadataReader pdb;
    private readonly PEReader pe;
    private readonly TypesInSignature signatures = new();
    private readonly Dictionary<TypeDefinitionHandle, string?> homes = [];
    private readonly HashSet<(string From, string To, string What)> uses = [];

    private CodeReferences(PEReader pe, MetadataReader md, MetadataReader pdb)
    {
        this.pe = pe;
        this.md = md;
        this.pdb = pdb;
    }

    /// <summary>Every use of one source file by another: the two files and what was used.</summary>
    public IReadOnlyList<(string From, string To, string What)> Uses { get; private set; } = [];

    /// <summary>Every source file the assembly was compiled from, as the compiler named it.</summary>
    public IReadOnlyList<string> Files { get; private set; } = [];

    /// <summary>Reads <paramref name="assemblyPath"/> and the portable PDB beside it.</summary>
    public static CodeReferences Read(string assemblyPath)
    {
        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        if (!File.Exists(pdbPath))
            throw new FileNotFoundException("The assembly's portable PDB is not beside it.", pdbPath);
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath));
        var references = new CodeReferences(pe, pe.GetMetadataReader(), pdbProvider.GetMetadataReader());
        references.ReadAll();
        return references;
    }

    private void ReadAll()
    {
        Files = pdb.Documents.Select(d => pdb.GetString(pdb.GetDocument(d).Name)).ToList();
        foreach (var type in md.TypeDefinitions)
            ReadType(type);
        Uses = [.. uses];
    }

    private void ReadType(TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        var home = Home(handle);
        if (home != null)
        {
            // The declaration's own parts: base, interfaces, attributes, constraints.
            UseHandle(type.BaseType, home);
            foreach (var i in type.GetInterfaceImplementations())
                UseHandle(md.GetInterfaceImplementation(i).Interface, home);
            UseAttributes(type.GetCustomAttributes(), home);
            UseConstraints(type.GetGenericParameters(), home);
            // A partial type's fields may sit in any of its files; the methods that touch them count them instead.
            if (DocumentsOf(handle).Count == 1)
                foreach (var f in type.GetFields())
                {
                    var field = md.GetFieldDefinition(f);
                    UseTypes(field.DecodeSignature(signatures, null), home, "a field's type");
                    UseAttributes(field.GetCustomAttributes(), home);
                }
        }
        foreach (var m in type.GetMethods())
            ReadMethod(m);
    }

    private void ReadMethod(MethodDefinitionHandle handle)
    {
        var method = md.GetMethodDefinition(handle);
        var points = SequencePoints(handle);
        var declaredIn = DeclaringFile(handle) ?? points.FirstOrDefault().File ?? Home(method.GetDeclaringType());
        if (declaredIn == null)
            return;
        // A slice of a type in one file uses the type, and so its home file (and its enclosing types').
        for (var t = method.GetDeclaringType(); !t.IsNil; t = md.GetTypeDefinition(t).GetDeclaringType())
            if (!IsCompilerGenerated(t))
                Use(declaredIn, Home(t), Name(t));
        var signature = method.DecodeSignature(signatures, null);
        UseTypes(signature.ReturnType, declaredIn, "a return type");
        foreach (var p in signature.ParameterTypes)
            UseTypes(p, declaredIn, "a parameter's type");
        UseAttributes(method.GetCustomAttributes(), declaredIn);
        foreach (var p in method.GetParameters())
            UseAttributes(md.GetParameter(p).GetCustomAttributes(), declaredIn);
        UseConstraints(method.GetGenericParameters(), declaredIn);
        if (method.RelativeVirtualAddress == 0)
            return;
        var body = pe.GetMethodBody(method.RelativeVirtualAddress);
        if (!body.LocalSignature.IsNil)
            foreach (var local in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(signatures, null))
                UseTypes(local, declaredIn, "a local's type");
        foreach (var region in body.ExceptionRegions)
            if (region.Kind == ExceptionRegionKind.Catch)
                UseHandle(region.CatchType, declaredIn);
        ReadIl(body.GetILReader(), points, declaredIn);
    }

    /// <summary>The tokens an instruction names, each counted for the file its sequence point lies in (a
    /// constructor gathers the field initialisers of every file of a partial type).</summary>
    private void ReadIl(BlobReader il, List<(int Offset, string? File)> points, string declaredIn)
    {
        var next = 0;
        var file = declaredIn;
        while (il.RemainingBytes > 0)
        {
            var offset = il.Offset;
            while (next < points.Count && points[next].Offset <= offset)
                file = points[next++].File ?? declaredIn;
            int code = il.ReadByte();
            if (code == 0xFE)
                code = 0xFE00 | il.ReadByte();
            var op = (ILOpCode)code;
            if (NamesToken(op))
                UseHandle(MetadataTokens.EntityHandle(il.ReadInt32()), file);
            else if (op == ILOpCode.Switch)
            {
                // Read the count first: `Offset += 4 * ReadInt32()` would add to the offset before the count.
                var targets = il.ReadInt32();
                il.Offset += 4 * targets;
            }
            else
                il.Offset += OperandSize(op);
        }
    }

    private void UseHandle(EntityHandle handle, string from)
    {
        if (handle.IsNil)
            return;
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                var type = (TypeDefinitionHandle)handle;
                UseType(type, from, Name(type));
                break;
            case HandleKind.TypeSpecification:
                UseTypes(md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(signatures, null), from, "a type argument");
                break;
            case HandleKind.MethodDefinition:
                UseMethod((MethodDefinitionHandle)handle, from);
                break;
            case HandleKind.FieldDefinition:
                UseField((FieldDefinitionHandle)handle, from);
                break;
            case HandleKind.MemberReference:
                UseMemberReference((MemberReferenceHandle)handle, from);
                break;
            case HandleKind.MethodSpecification:
                var spec = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                UseHandle(spec.Method, from);
                foreach (var t in spec.DecodeSignature(signatures, null))
                    UseTypes(t, from, "a type argument");
                break;
            case HandleKind.StandaloneSignature:
                var standalone = md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                if (standalone.GetKind() == StandaloneSignatureKind.Method)
                    UseSignature(standalone.DecodeMethodSignature(signatures, null), from);
                break;
        }
    }

    private void UseMethod(MethodDefinitionHandle handle, string from)
    {
        var method = md.GetMethodDefinition(handle);
        var owner = method.GetDeclaringType();
        if (DeclaringFile(handle) is { } file)
            Use(from, file, Name(owner) + "." + md.GetString(method.Name));
        else
            UseType(owner, from, Name(owner) + "." + md.GetString(method.Name));
        UseSignature(method.DecodeSignature(signatures, null), from);
    }

    private void UseField(FieldDefinitionHandle handle, string from)
    {
        var field = md.GetFieldDefinition(handle);
        var owner = field.GetDeclaringType();
        UseType(owner, from, Name(owner) + "." + md.GetString(field.Name));
        UseTypes(field.DecodeSignature(signatures, null), from, "a field's type");
    }

    /// <summary>A member of a constructed type (<c>Own&lt;int&gt;.M</c>, <c>List&lt;Own&gt;.Add</c>): the type's
    /// arguments, the signature's types, and the member itself when the generic type is this assembly's.</summary>
    private void UseMemberReference(MemberReferenceHandle handle, string from)
    {
        var member = md.GetMemberReference(handle);
        UseHandle(member.Parent, from);
        if (member.GetKind() == MemberReferenceKind.Method)
            UseSignature(member.DecodeMethodSignature(signatures, null), from);
        else
            UseTypes(member.DecodeFieldSignature(signatures, null), from, "a field's type");
        if (member.Parent.Kind != HandleKind.TypeSpecification)
            return;
        var generic = GenericDefinition((TypeSpecificationHandle)member.Parent);
        if (generic is not { } owner)
            return;
        var name = md.GetString(member.Name);
        var blob = md.GetBlobContent(member.Signature);
        var definition = md.GetTypeDefinition(owner);
        if (member.GetKind() == MemberReferenceKind.Method)
        {
            foreach (var m in definition.GetMethods())
                if (md.GetString(md.GetMethodDefinition(m).Name) == name
                    && md.GetBlobContent(md.GetMethodDefinition(m).Signature).SequenceEqual(blob))
                    UseMethod(m, from);
        }
        else
        {
            foreach (var f in definition.GetFields())
                if (md.GetString(md.GetFieldDefinition(f).Name) == name)
                    UseField(f, from);
        }
    }

    private TypeDefinitionHandle? GenericDefinition(TypeSpecificationHandle handle)
    {
        var blob = md.GetBlobReader(md.GetTypeSpecification(handle).Signature);
        if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance)
            return null;
        blob.ReadSignatureTypeCode();
        var generic = blob.ReadTypeHandle();
        return generic.Kind == HandleKind.TypeDefinition ? (TypeDefinitionHandle)generic : null;
    }

    private void UseSignature(MethodSignature<IReadOnlyList<TypeDefinitionHandle>> signature, string from)
    {
        UseTypes(signature.ReturnType, from, "a return type");
        foreach (var p in signature.ParameterTypes)
            UseTypes(p, from, "a parameter's type");
    }

    private void UseTypes(IReadOnlyList<TypeDefinitionHandle> types, string from, string how)
    {
        foreach (var t in types)
            UseType(t, from, Name(t) + " as " + how);
    }

    private void UseAttributes(CustomAttributeHandleCollection attributes, string from)
    {
        foreach (var a in attributes)
            UseHandle(md.GetCustomAttribute(a).Constructor, from);
    }

    private void UseConstraints(GenericParameterHandleCollection parameters, string from)
    {
        foreach (var p in parameters)
            foreach (var c in md.GetGenericParameter(p).GetConstraints())
                UseHandle(md.GetGenericParameterConstraint(c).Type, from);
    }

    private void Use(string from, string? to, string what)
    {
        if (to != null && to != from)
            uses.Add((from, to, what));
    }

    /// <summary>A use of a type: none for the compiler's own (closures, lambda caches, state machines), whose methods
    /// are counted where they are written.</summary>
    private void UseType(TypeDefinitionHandle type, string from, string what)
    {
        if (!IsCompilerGenerated(type))
            Use(from, Home(type), what);
    }

    /// <summary>The file a method is written in, when it is written in one.</summary>
    private string? DeclaringFile(MethodDefinitionHandle handle)
    {
        var info = pdb.GetMethodDebugInformation(handle.ToDebugInformationHandle());
        return info.Document.IsNil ? null : pdb.GetString(pdb.GetDocument(info.Document).Name);
    }

    private List<(int Offset, string? File)> SequencePoints(MethodDefinitionHandle handle)
    {
        var info = pdb.GetMethodDebugInformation(handle.ToDebugInformationHandle());
        var points = new List<(int, string?)>();
        if (info.SequencePointsBlob.IsNil)
            return points;
        foreach (var p in info.GetSequencePoints())
            points.Add((p.Offset, p.Document.IsNil ? null : pdb.GetString(pdb.GetDocument(p.Document).Name)));
        return points;
    }

    private List<string> DocumentsOf(TypeDefinitionHandle handle)
    {
        var files = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var m in md.GetTypeDefinition(handle).GetMethods())
            foreach (var (_, file) in SequencePoints(m))
                if (file != null)
                    files.Add(file);
        // A type without method bodies (an enum, an interface, a record of fields) has its files listed apart.
        foreach (var c in pdb.GetCustomDebugInformation(handle))
        {
            var info = pdb.GetCustomDebugInformation(c);
            if (pdb.GetGuid(info.Kind) != TypeDefinitionDocumentsKind)
                continue;
            var blob = pdb.GetBlobReader(info.Value);
            while (blob.RemainingBytes > 0)
                files.Add(pdb.GetString(pdb.GetDocument(MetadataTokens.DocumentHandle(blob.ReadCompressedInteger())).Name));
        }
        return [.. files];
    }

    /// <summary>The file a type counts as declared in: the one named after it, else its first slice (Name.Part.cs),
    /// else the first of its files, else its enclosing type's.</summary>
    private string? Home(TypeDefinitionHandle handle)
    {
        if (homes.TryGetValue(handle, out var home))
            return home;
        var type = md.GetTypeDefinition(handle);
        var name = md.GetString(type.Name).Split('`')[0];
        var files = DocumentsOf(handle);
        home = files.FirstOrDefault(f => Path.GetFileName(f) == name + ".cs")
            ?? files.FirstOrDefault(f => Path.GetFileName(f).StartsWith(name + ".", StringComparison.Ordinal))
            ?? files.FirstOrDefault();
        if (home == null && !type.GetDeclaringType().IsNil)
            home = Home(type.GetDeclaringType());
        homes[handle] = home;
        return home;
    }

    private bool IsCompilerGenerated(TypeDefinitionHandle handle)
    {
        for (var t = handle; !t.IsNil; t = md.GetTypeDefinition(t).GetDeclaringType())
            if (md.GetString(md.GetTypeDefinition(t).Name).StartsWith('<'))
                return true;
        return false;
    }

    private string Name(TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        var outer = type.GetDeclaringType();
        return outer.IsNil
            ? (type.Namespace.IsNil ? "" : md.GetString(type.Namespace) + ".") + md.GetString(type.Name)
            : Name(outer) + "." + md.GetString(type.Name);
    }

    private static bool NamesToken(ILOpCode op) => op is ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Newobj
        or ILOpCode.Ldftn or ILOpCode.Ldvirtftn or ILOpCode.Jmp or ILOpCode.Calli
        or ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld or ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld
        or ILOpCode.Box or ILOpCode.Unbox or ILOpCode.Unbox_any or ILOpCode.Castclass or ILOpCode.Isinst
        or ILOpCode.Newarr or ILOpCode.Ldelema or ILOpCode.Ldelem or ILOpCode.Stelem or ILOpCode.Ldobj
        or ILOpCode.Stobj or ILOpCode.Cpobj or ILOpCode.Initobj or ILOpCode.Mkrefany or ILOpCode.Refanyval
        or ILOpCode.Sizeof or ILOpCode.Ldtoken or ILOpCode.Constrained;

    private static int OperandSize(ILOpCode op)
    {
        if (op.IsBranch())
            return op.GetBranchOperandSize();
        return op switch
        {
            ILOpCode.Ldarg_s or ILOpCode.Ldarga_s or ILOpCode.Starg_s or ILOpCode.Ldloc_s or ILOpCode.Ldloca_s
                or ILOpCode.Stloc_s or ILOpCode.Ldc_i4_s or ILOpCode.Unaligned => 1,
            ILOpCode.Ldarg or ILOpCode.Ldarga or ILOpCode.Starg or ILOpCode.Ldloc or ILOpCode.Ldloca or ILOpCode.Stloc => 2,
            ILOpCode.Ldc_i4 or ILOpCode.Ldc_r4 or ILOpCode.Ldstr => 4,
            ILOpCode.Ldc_i8 or ILOpCode.Ldc_r8 => 8,
            _ => 0,
        };
    }

    /// <summary>The types of this assembly that a signature names, at any depth of arrays, pointers and generic arguments.</summary>
    private sealed class TypesInSignature : ISignatureTypeProvider<IReadOnlyList<TypeDefinitionHandle>, object?>
    {
        private static readonly IReadOnlyList<TypeDefinitionHandle> None = [];

        public IReadOnlyList<TypeDefinitionHandle> GetArrayType(IReadOnlyList<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;

        public IReadOnlyList<TypeDefinitionHandle> GetByReferenceType(IReadOnlyList<TypeDefinitionHandle> elementType) => elementType;

        public IReadOnlyList<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<IReadOnlyList<TypeDefinitionHandle>> signature) =>
            [.. signature.ReturnType, .. signature.ParameterTypes.SelectMany(p => p)];

        public IReadOnlyList<TypeDefinitionHandle> GetGenericInstantiation(IReadOnlyList<TypeDefinitionHandle> genericType, System.Collections.Immutable.ImmutableArray<IReadOnlyList<TypeDefinitionHandle>> typeArguments) =>
            [.. genericType, .. typeArguments.SelectMany(a => a)];

        public IReadOnlyList<TypeDefinitionHandle> GetGenericMethodParameter(object? genericContext, int index) => None;

        public IReadOnlyList<TypeDefinitionHandle> GetGenericTypeParameter(object? genericContext, int index) => None;

        public IReadOnlyList<TypeDefinitionHandle> GetModifiedType(IReadOnlyList<TypeDefinitionHandle> modifier, IReadOnlyList<TypeDefinitionHandle> unmodifiedType, bool isRequired) => unmodifiedType;

        public IReadOnlyList<TypeDefinitionHandle> GetPinnedType(IReadOnlyList<TypeDefinitionHandle> elementType) => elementType;

        public IReadOnlyList<TypeDefinitionHandle> GetPointerType(IReadOnlyList<TypeDefinitionHandle> elementType) => elementType;

        public IReadOnlyList<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;

        public IReadOnlyList<TypeDefinitionHandle> GetSZArrayType(IReadOnlyList<TypeDefinitionHandle> elementType) => elementType;

        public IReadOnlyList<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];

        public IReadOnlyList<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;

        public IReadOnlyList<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }
}
