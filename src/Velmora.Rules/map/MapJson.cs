using System.Text.Json;

namespace Velmora.Rules.Map;

/// <summary>One set of JSON options for every map description: public fields by their exact names.</summary>
static class MapJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    public static readonly JsonSerializerOptions Indented = new()
    {
        IncludeFields = true,
        WriteIndented = true,
    };
}
