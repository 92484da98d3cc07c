/// <summary>The outcome of one HTTP exchange: the status and the body decoded as UTF-8 text.</summary>
public sealed class RequestResponse
{
    public RequestResponse(long responseCode, string responseText)
    {
        this.responseCode = responseCode;
        this.responseText = responseText;
    }

    public long responseCode;
    public string responseText;
}
