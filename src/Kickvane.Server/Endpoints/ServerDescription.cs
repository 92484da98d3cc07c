using Kickvane.Server.Auth;
using Microsoft.AspNetCore.Http.Extensions;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.Extensions.Options;
using Microsoft.OpenApi;

namespace Kickvane.Server.Endpoints;

/// <summary>
/// The server's own OpenAPI document of every endpoint it serves, at <see cref="DocumentPath"/>: made from the
/// routes themselves, so a new endpoint appears in it without further work. Endpoints that need a token say
/// which (their <see cref="TokenRequirement"/>), with the 401 they answer without one.
/// </summary>
/// <remarks>
/// The document is made by a second, never started copy of the server's set-up: the same services registered and
/// the same endpoints mapped, with the OpenAPI generator beside them. It is put together at the first request for
/// the document, so a server that is never asked for it never loads the generator and what it brings (the API
/// explorer, parts of MVC, the OpenAPI object model).
/// </remarks>
internal sealed class ServerDescription(IReadOnlyList<ServiceDescriptor> services, ServerOptions options) : IAsyncDisposable
{
    public const string DocumentName = "v1";
    public const string DocumentPath = "/openapi/v1.json";

    private readonly Lazy<WebApplication> described = new(() => Describe(services, options));

    public static void Map(WebApplication app) =>
        app.MapGet(DocumentPath, (HttpContext context, ServerDescription description) => description.WriteAsync(context)).ExcludeFromDescription();

    private async Task WriteAsync(HttpContext context)
    {
        var app = described.Value;
        var document = await app.Services.GetRequiredKeyedService<IOpenApiDocumentProvider>(DocumentName).GetOpenApiDocumentAsync(context.RequestAborted);
        // The address the caller reached the server by, as the document served by the framework itself gives it.
        var request = context.Request;
        document.Servers = [new OpenApiServer { Url = UriHelper.BuildAbsolute(request.Scheme, request.Host, request.PathBase) }];
        var version = app.Services.GetRequiredService<IOptionsMonitor<OpenApiOptions>>().Get(DocumentName).OpenApiVersion;
        using var body = new MemoryStream();
        await document.SerializeAsJsonAsync(body, version, context.RequestAborted);
        context.Response.ContentType = "application/json;charset=utf-8";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.GetBuffer().AsMemory(0, (int)body.Length), context.RequestAborted);
    }

    private static WebApplication Describe(IReadOnlyList<ServiceDescriptor> services, ServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        // The server's own services, so each endpoint's parameters are told apart (service, body, route) as the
        // server itself tells them; they are only registered here, never made.
        foreach (var service in services)
        {
            builder.Services.Add(service);
        }
        AddOpenApi(builder.Services);
        // The endpoints of an application that is never started reach the API explorer only through this.
        var sources = new List<EndpointDataSource>();
        builder.Services.AddSingleton<EndpointDataSource>(_ => new CompositeEndpointDataSource(sources));
        var app = builder.Build();
        KickvaneServer.MapEndpoints(app, options);
        sources.AddRange(((IEndpointRouteBuilder)app).DataSources);
        return app;
    }

    private static void AddOpenApi(IServiceCollection services) => services.AddOpenApi(DocumentName, options =>
    {
        options.AddDocumentTransformer((document, _, _) =>
        {
            document.Info = new OpenApiInfo
            {
                Title = "Kickvane game server",
                Version = DocumentName,
                Description = "The reference game server of Kickvane, an asynchronous two-player football game. " +
                              "Bodies are JSON with lower-case, underscored field names; refusals answer 400, 403 or 404 " +
                              "with localisation keys in \"errors\".",
            };
            document.Components ??= new OpenApiComponents();
            document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
            foreach (var token in new[] { TokenRequirement.Access, TokenRequirement.Push })
            {
                document.Components.SecuritySchemes[token.Scheme] = new OpenApiSecurityScheme
                {
                    Type = SecuritySchemeType.ApiKey,
                    In = ParameterLocation.Header,
                    Name = token.Header,
                    Description = token.Description,
                };
            }
            return Task.CompletedTask;
        });
        options.AddOperationTransformer((operation, context, _) =>
        {
            foreach (var token in context.Description.ActionDescriptor.EndpointMetadata.OfType<TokenRequirement>().Distinct())
            {
                operation.Security ??= [];
                operation.Security.Add(new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(token.Scheme, context.Document)] = [] });
                operation.Responses ??= new OpenApiResponses();
                operation.Responses.TryAdd("401", new OpenApiResponse { Description = $"A missing or unknown \"{token.Header}\"." });
            }
            return Task.CompletedTask;
        });
    });

    public async ValueTask DisposeAsync()
    {
        if (described.IsValueCreated)
        {
            await described.Value.DisposeAsync();
        }
    }
}
