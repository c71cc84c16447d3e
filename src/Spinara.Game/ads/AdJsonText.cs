using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velbo.Internal;

/// <summary>
/// A one-line JSON object of string members, in the order they are added, with a chosen separator between
/// members. These texts are compared byte for byte by the services that read them, so values are escaped
/// with the relaxed encoder (quotes, backslashes and control characters only; '+', '&amp;' and non-ASCII stay
/// as they are). Never embed the result in HTML or script.
/// </summary>
internal sealed class AdJsonText(string pSeparator = ",")
{
    static readonly JavaScriptEncoder kEncoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    readonly StringBuilder mText = new("{");
    bool mFirst = true;

    public AdJsonText Member(string pName, string pValue)
    {
        if (!mFirst) mText.Append(pSeparator);
        mFirst = false;
        Quote(pName);
        mText.Append(':');
        Quote(pValue);
        return this;
    }

    public string End() => mText.Append('}').ToString();

    void Quote(string pText) => mText.Append('"').Append(JsonEncodedText.Encode(pText ?? "", kEncoder).Value).Append('"');
}
