namespace Engine;

/// <summary>Result of loading a supplementary metadata image.</summary>
public enum LoadImageErrorCode
{
    OK = 0,

    /// <summary>The bytes are not a managed image with an assembly definition.</summary>
    BAD_IMAGE_FORMAT,

    /// <summary>A feature of the image that this runtime does not offer.</summary>
    NOT_IMPLEMENT,

    /// <summary>In the consistent mode: no assembly of that name runs in the process.</summary>
    AOT_ASSEMBLY_NOT_FIND,

    /// <summary>The image names a code module loaded from bytes, not an ahead-of-time compiled assembly.</summary>
    HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY,

    /// <summary>Metadata for that assembly was registered before.</summary>
    HOMOLOGOUS_ASSEMBLY_HAS_LOADED,

    /// <summary>The mode is none of <see cref="HomologousImageMode"/>.</summary>
    INVALID_HOMOLOGOUS_MODE,

    /// <summary>In the consistent mode: the image differs from the assembly the process runs.</summary>
    UNMATCH_IMAGE,
}
