/// <summary>Ground a cut can still change: a cuttable block or a piece kept from one. Nothing that is one is fixed ground.</summary>
public interface ICuttable;
