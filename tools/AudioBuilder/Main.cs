using Plinkaboo.AudioBuilder;

// The synthesis build: every clip made by our own code (FamilyBuild lists the commands).
return FamilyBuild.Run(Catalogue.Families, args);
